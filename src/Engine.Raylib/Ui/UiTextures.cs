using Raylib_cs;
using EngineTexture = Vellora.Engine.Texture;

namespace Vellora.Engine.RaylibBackend;

/// <summary>
/// The UI's own uploads of sprite textures, keyed by the engine texture and refreshed when its version changes.
/// Separate from the scene's uploads (which live in the texture's backend handle), so a picture shown both in
/// the scene and in the UI is not uploaded over and over.
/// </summary>
internal sealed unsafe class UiTextures : IDisposable
{
    private sealed class Entry(EngineTexture owner)
    {
        public readonly WeakReference<EngineTexture> Owner = new(owner);
        public Texture2D Texture;
        public int Version = -1;
        public bool Smooth;
        public bool Loaded;
    }

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineTexture, Entry> _byTexture = new();
    private readonly List<Entry> _entries = new();
    private long _frames;

    public Texture2D Get(EngineTexture texture)
    {
        var e = EntryFor(texture);
        if (!e.Loaded || e.Version != texture.Version || e.Smooth != texture.Smooth) Upload(e, texture);
        return e.Texture;
    }

    /// <summary>Makes the picture's record without uploading it: its first draw then uploads and makes no garbage.</summary>
    public void Prepare(EngineTexture texture) => EntryFor(texture);

    private Entry EntryFor(EngineTexture texture)
    {
        if (!_byTexture.TryGetValue(texture, out var e))
        {
            e = new Entry(texture);
            _byTexture.Add(texture, e);
            _entries.Add(e);
        }
        return e;
    }

    private static void Upload(Entry e, EngineTexture texture)
    {
        if (e.Loaded) Raylib.UnloadTexture(e.Texture);
        e.Texture = TextureUpload.Create(texture);
        Raylib.SetTextureWrap(e.Texture, TextureWrap.Clamp);
        e.Version = texture.Version;
        e.Smooth = texture.Smooth;
        e.Loaded = true;
        texture.ReleasePixels();
    }

    /// <summary>Every few seconds, frees the uploads of textures the game dropped.</summary>
    public void CollectUnused()
    {
        if (++_frames % 300 != 0) return;
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Owner.TryGetTarget(out _)) continue;
            if (e.Loaded) Raylib.UnloadTexture(e.Texture);
            e.Loaded = false;
            _entries[i] = _entries[^1];
            _entries.RemoveAt(_entries.Count - 1);
        }
    }

    /// <summary>Reads every live picture's pixels, drawing again those that went after their upload.</summary>
    public void KeepPictures()
    {
        foreach (var e in _entries)
            if (e.Owner.TryGetTarget(out var t)) _ = t.Pixels;
    }

    public void Dispose()
    {
        foreach (var e in _entries)
        {
            if (e.Loaded) Raylib.UnloadTexture(e.Texture);
            e.Loaded = false;
            if (e.Owner.TryGetTarget(out var t)) _byTexture.Remove(t);
        }
        _entries.Clear();
    }
}
