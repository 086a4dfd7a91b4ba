using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Testing;

/// <summary>
/// The head an interface test class shares: one <see cref="HudFixture"/> a test (xunit makes the class anew for
/// each), the interface in English, the fixture's world, and the fixture disposed after the test.
/// </summary>
public abstract class HudTest : IDisposable
{
    protected readonly HudFixture f = new();

    protected HudTest() => Language.Select("en");

    /// <summary>The world of the fixture's session.</summary>
    protected World W => f.Session.World!;

    public void Dispose()
    {
        f.Dispose();
        GC.SuppressFinalize(this);
    }
}
