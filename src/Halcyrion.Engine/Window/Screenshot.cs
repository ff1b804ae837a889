using Halcyrion.Engine.Storage;
using Raylib_cs;

namespace Halcyrion.Engine.Window;

/// <summary>
/// Saves what the window shows as a PNG file. Read from the back buffer before the frame is
/// presented (after the swap its content is undefined), encoded by raylib in memory and written
/// atomically to a full path: raylib's own screenshot call writes relative to the working folder.
/// raylib batches its draws and reading the screen does not flush the batch, so the batch is
/// flushed first; without it the frame's last shapes are missing from the picture.
/// </summary>
internal static class Screenshot
{
    public static unsafe void Save(string path)
    {
        var target = Path.GetFullPath(path);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        byte[] png;
        try
        {
            var size = 0;
            fixed (byte* type = ".png\0"u8)
            {
                var data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
                if (data is null || size <= 0)
                {
                    throw new IOException("The window's pixels could not be encoded as PNG for " + target + ".");
                }

                png = new ReadOnlySpan<byte>(data, size).ToArray();
                Raylib.MemFree(data);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        var folder = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        AtomicFile.WriteAllBytes(target, png);
    }
}
