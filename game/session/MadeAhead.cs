using Corvel.Engine;

namespace Corvel.Game.Session;

/// <summary>
/// A value made on a worker from a resources folder before its first use (the game's start, while its window
/// opens), for the first user whose resources are of that folder. Taken once: a user of another folder gets
/// nothing and makes its own. A failure in the making is met, and reported, by the user that takes it.
/// </summary>
internal sealed class MadeAhead<T> where T : class
{
    Task<T>? task;
    string? root;

    /// <summary>The making under way and not yet taken, or null.</summary>
    public Task? Pending => task;

    /// <summary>Starts making the value from the resources folder at root on a worker.</summary>
    public void Start(string root, Func<Resources, T> make)
    {
        string full = Path.GetFullPath(root);
        this.root = full;
        task = Task.Run(() => make(new Resources(full)));
    }

    /// <summary>The value made from the folder of these resources (waited for), or null when none was; taken once.</summary>
    public T? Take(Resources resources)
    {
        Task<T>? made = Interlocked.Exchange(ref task, null);
        if (made == null || resources.Root != root) return null;
        return made.GetAwaiter().GetResult();
    }

    /// <summary>Forgets a making not yet taken.</summary>
    public void Forget() => task = null;
}
