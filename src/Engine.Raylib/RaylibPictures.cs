using Raylib_cs;

namespace Vellora.Engine.RaylibBackend;

/// <summary>The engine's RGBA pictures handed to raylib as images: the window icon, and PNG files.</summary>
public static class RaylibPictures
{
    /// <summary>Sets the window's icon (GLFW copies the pixels).</summary>
    public static void SetWindowIcon(Texture picture) =>
        TextureUpload.WithImage(picture.Pixels, picture.Width, picture.Height, 1, image => { Raylib.SetWindowIcon(image); return true; });

    /// <summary>Writes a picture as PNG (no window needed). False when the file could not be written.</summary>
    public static bool ExportPng(Texture picture, string path)
    {
        // Without a log of ours installed raylib would print its progress on standard output.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return TextureUpload.WithImage(picture.Pixels, picture.Width, picture.Height, 1, image => Raylib.ExportImage(image, path));
    }
}
