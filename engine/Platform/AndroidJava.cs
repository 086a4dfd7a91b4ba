namespace Corvel.Engine;

/// <summary>
/// The calls the Java bridge forwards. The engine has no bridge of its own on any platform yet:
/// the default backend throws <see cref="PlatformNotSupportedException"/>; an Android build (or a
/// test) installs a real one with <see cref="AndroidJava.UseBackend"/>.
/// Handles are opaque objects owned by the backend; <see cref="Release"/> frees one.
/// </summary>
public interface IAndroidJavaBackend
{
    object? CallStatic(string className, string method, object?[] args);
    object? GetStatic(string className, string field);
    object NewObject(string className, object?[] args);
    object? Call(object handle, string method, object?[] args);
    object? Get(object handle, string field);
    /// <summary>The activity hosting the program.</summary>
    object CurrentActivity();
    void Release(object handle);
}

/// <summary>Access to the Java bridge backend.</summary>
public static class AndroidJava
{
    static readonly AsyncLocal<IAndroidJavaBackend?> scoped = new();
    static readonly IAndroidJavaBackend unavailable = new Unavailable();

    /// <summary>The backend in use: the one installed on this flow, else the unavailable one.</summary>
    public static IAndroidJavaBackend Backend => scoped.Value ?? unavailable;

    /// <summary>Installs a backend for the calling flow until the result is disposed.</summary>
    public static IDisposable UseBackend(IAndroidJavaBackend backend)
    {
        var previous = scoped.Value;
        scoped.Value = backend;
        return new Restore(() => scoped.Value = previous);
    }

    /// <summary>The activity hosting the program, as a Java object.</summary>
    public static AndroidJavaObject CurrentActivity() => new(Backend, Backend.CurrentActivity());

    internal static T? Convert<T>(object? value) => value is null ? default : (T)value;

    sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    sealed class Unavailable : IAndroidJavaBackend
    {
        static PlatformNotSupportedException Fail(string what) => new(Platform.IsAndroid
            ? $"The Android Java bridge is not available in this build ({what})."
            : $"The Android Java bridge is only available on Android ({what}).");

        public object? CallStatic(string className, string method, object?[] args) => throw Fail(className + "." + method);
        public object? GetStatic(string className, string field) => throw Fail(className + "." + field);
        public object NewObject(string className, object?[] args) => throw Fail("new " + className);
        public object? Call(object handle, string method, object?[] args) => throw Fail(method);
        public object? Get(object handle, string field) => throw Fail(field);
        public object CurrentActivity() => throw Fail("current activity");
        public void Release(object handle) { }
    }
}

/// <summary>A Java class: static calls and field reads. Off Android every call throws PlatformNotSupportedException.</summary>
public sealed class AndroidJavaClass(string className) : IDisposable
{
    readonly IAndroidJavaBackend backend = AndroidJava.Backend;

    public string ClassName { get; } = className;

    public T? CallStatic<T>(string method, params object?[] args) => AndroidJava.Convert<T>(backend.CallStatic(ClassName, method, args));
    public void CallStatic(string method, params object?[] args) => backend.CallStatic(ClassName, method, args);
    public T? GetStatic<T>(string field) => AndroidJava.Convert<T>(backend.GetStatic(ClassName, field));
    public void Dispose() { }
}

/// <summary>A Java object: instance calls and field reads; disposing releases the handle.</summary>
public sealed class AndroidJavaObject : IDisposable
{
    readonly IAndroidJavaBackend backend;
    object? handle;

    /// <summary>Creates a new Java object of the class (for example "android.app.ActivityManager$MemoryInfo").</summary>
    public AndroidJavaObject(string className, params object?[] args)
    {
        backend = AndroidJava.Backend;
        handle = backend.NewObject(className, Unwrap(args));
    }

    internal AndroidJavaObject(IAndroidJavaBackend backend, object handle)
    {
        this.backend = backend;
        this.handle = handle;
    }

    object Handle => handle ?? throw new ObjectDisposedException(nameof(AndroidJavaObject));

    /// <summary>A call returning a value; a Java object result comes back as an <see cref="AndroidJavaObject"/>.</summary>
    public T? Call<T>(string method, params object?[] args) => Wrap<T>(backend.Call(Handle, method, Unwrap(args)));
    public void Call(string method, params object?[] args) => backend.Call(Handle, method, Unwrap(args));
    public T? Get<T>(string field) => Wrap<T>(backend.Get(Handle, field));

    T? Wrap<T>(object? value) =>
        typeof(T) == typeof(AndroidJavaObject) && value is not null and not AndroidJavaObject
            ? (T)(object)new AndroidJavaObject(backend, value)
            : AndroidJava.Convert<T>(value);

    static object?[] Unwrap(object?[] args) =>
        args.Select(a => a is AndroidJavaObject o ? o.Handle : a).ToArray();

    public void Dispose()
    {
        if (handle is null) return;
        var h = handle;
        handle = null;
        backend.Release(h);
    }
}
