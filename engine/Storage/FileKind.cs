using System.Runtime.InteropServices;

namespace Corvel.Engine;

/// <summary>What stands at a path: nothing, a regular file, a folder, or anything else (a named pipe, a
/// socket, a device). Opening a named pipe for reading blocks until a writer comes, and a device may never
/// end, so a file the program reads is looked at first and only a regular one is opened.</summary>
public enum FileKind { Missing, Regular, Folder, Other }

/// <summary>The kind of the entry at a path, symbolic links followed (stat). Thread-safe.</summary>
public static class FileKinds
{
    const int TypeMask = 0xF000, RegularType = 0x8000, FolderType = 0x4000;

    public static FileKind Of(string path)
    {
        if (Directory.Exists(path)) return FileKind.Folder;
        if (!File.Exists(path)) return FileKind.Missing;
        return Mode(path) is int mode && (mode & TypeMask) != RegularType
            ? (mode & TypeMask) == FolderType ? FileKind.Folder : FileKind.Other
            : FileKind.Regular;
    }

    /// <summary>The st_mode of the path, or null where it cannot be had (then the entry counts as regular).</summary>
    static int? Mode(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        // Where st_mode sits in glibc's struct stat.
        int offset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => -1,
        };
        if (offset < 0) return null;
        var buffer = new byte[256];
        try
        {
            return stat(path, buffer) == 0 ? BitConverter.ToInt32(buffer, offset) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buffer);
}
