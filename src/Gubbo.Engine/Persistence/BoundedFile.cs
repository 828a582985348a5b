using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Gubbo.Engine;

public enum BoundedReadResult { Read, Missing, Refused }

/// <summary>
/// Reads whole files that come from the data folder, where anything may sit under a known name: only a regular file
/// (a link to one is followed) of at most a given size is read. A named pipe is opened without waiting for a writer
/// and refused, a device such as /dev/zero is refused before a byte is read, and a file that grows past the limit
/// while it is read is refused too, so nothing found in the folder can hang the start or exhaust memory.
/// </summary>
public static class BoundedFile
{
    public static BoundedReadResult TryReadAll(string path, long maxBytes, out byte[] bytes, out string reason)
    {
        bytes = [];
        reason = "";
        SafeFileHandle handle;
        try
        {
            if (!UnixNative.TryOpenForReading(path, out handle, out var openError))
            {
                if (openError == UnixNative.OpenError.Missing) return BoundedReadResult.Missing;
                if (openError == UnixNative.OpenError.Failed)
                {
                    reason = "cannot be opened: " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
                    return BoundedReadResult.Refused;
                }
                // No native open here: the runtime's own checks, done before opening so a pipe is never opened.
                var info = new FileInfo(path);
                if (!info.Exists) return Directory.Exists(path) ? Refuse("is a folder, not a file", out reason) : BoundedReadResult.Missing;
                handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return BoundedReadResult.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = "cannot be opened: " + e.Message;
            return BoundedReadResult.Refused;
        }

        using (handle)
        {
            try
            {
                if (UnixNative.TryDescribe(handle, out var isRegular, out var size))
                {
                    if (!isRegular) return Refuse("is not a regular file (a pipe, device or folder)", out reason);
                }
                else size = RandomAccess.GetLength(handle);
                if (size > maxBytes) return Refuse($"is too large ({size} bytes, at most {maxBytes} are read)", out reason);

                // Read one byte more than allowed so a file still being appended to is caught.
                var buffer = new byte[(int)Math.Min(maxBytes + 1, Math.Max(size, 0) + 1)];
                int total = 0;
                while (true)
                {
                    if (total == buffer.Length)
                    {
                        if (buffer.Length > maxBytes) return Refuse($"grew past {maxBytes} bytes while it was read", out reason);
                        Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
                    }
                    int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
                    if (n == 0) break;
                    total += n;
                }
                bytes = total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
                return BoundedReadResult.Read;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                reason = "cannot be read: " + e.Message;
                return BoundedReadResult.Refused;
            }
        }
    }

    private static BoundedReadResult Refuse(string why, out string reason)
    {
        reason = why;
        return BoundedReadResult.Refused;
    }
}
