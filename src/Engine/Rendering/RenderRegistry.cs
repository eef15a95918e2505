namespace Vellora.Engine;

/// <summary>What the backend draws: every enabled renderer, camera and light of active objects.</summary>
public sealed class RenderRegistry
{
    // Room for the largest tower, every cloud and effect at once: growing one of these in play is garbage.
    public readonly SwapList<MeshRenderer> Meshes = new(2048);
    public readonly SwapList<SpriteRenderer> Sprites = new(256);
    public readonly SwapList<ParticleSystem> Particles = new(64);
    public readonly SwapList<Camera> Cameras = new();
    public readonly SwapList<DirectionalLight> Lights = new();

    /// <summary>The first enabled camera, or null.</summary>
    public Camera? MainCamera => Cameras.Count > 0 ? Cameras[0] : null;
    public DirectionalLight? Sun => Lights.Count > 0 ? Lights[0] : null;
}

/// <summary>An unordered list with O(1) removal; items remember their slot.</summary>
public sealed class SwapList<T> where T : class, ISwapListItem
{
    private T[] _items;

    public SwapList(int capacity = 16) => _items = new T[Math.Max(1, capacity)];

    public int Count { get; private set; }
    public T this[int i] => _items[i];
    public ReadOnlySpan<T> AsSpan() => _items.AsSpan(0, Count);

    internal void Add(T item)
    {
        if (item.Slot >= 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        item.Slot = Count;
        _items[Count++] = item;
    }

    internal void Remove(T item)
    {
        int i = item.Slot;
        if (i < 0 || i >= Count || _items[i] != item) return;
        var last = _items[--Count];
        _items[i] = last;
        last.Slot = i;
        _items[Count] = null!;
        item.Slot = -1;
    }
}

public interface ISwapListItem
{
    int Slot { get; set; }
}
