using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// Copies of a pool's templates made when its scene starts and kept inactive under a hidden holder, for the pool
/// to take when it would otherwise copy a template in the middle of play. The pool's own rules stay as they are
/// (its list grows only when every copy is busy, each new entry a fresh copy at the origin with no parent); only
/// the garbage of making the copy moves to the scene's start.
/// </summary>
public sealed class CopyReserve
{
    private readonly List<(GameObject Template, Stack<GameObject> Spare)> _byTemplate = new();
    private GameObject? _holder;

    /// <summary>Spare copies of <paramref name="template"/> left.</summary>
    public int Spare(GameObject template)
    {
        foreach (var (t, spare) in _byTemplate)
            if (ReferenceEquals(t, template)) return spare.Count;
        return 0;
    }

    /// <summary>Makes <paramref name="count"/> spare copies of the template, inactive, belonging to the owner's scene.</summary>
    public void Fill(World world, GameObject template, int count)
    {
        if (count <= 0) return;
        if (_holder is null || _holder.IsDestroyed)
        {
            _holder = world.CreateObject("copy reserve");
            _holder.SetActive(false);
        }
        var spare = SpareOf(template);
        spare.EnsureCapacity(spare.Count + count);
        for (int i = 0; i < count; i++)
            spare.Push(world.Instantiate(template, Vector3.Zero, Quaternion.Identity, _holder.Transform));
    }

    /// <summary>A copy of the template at the origin, unturned and without a parent: a spare one when there is one.</summary>
    public GameObject Take(World world, GameObject template)
    {
        var spare = SpareOf(template);
        while (spare.Count > 0)
        {
            var copy = spare.Pop();
            if (copy.IsDestroyed) continue;
            // Leaving the inactive holder is the copy's first moment in the scene: it wakes now, as a new copy would.
            copy.Transform.SetParent(null, worldPositionStays: true);
            return copy;
        }
        return world.Instantiate(template, Vector3.Zero, Quaternion.Identity, null);
    }

    private Stack<GameObject> SpareOf(GameObject template)
    {
        foreach (var (t, spare) in _byTemplate)
            if (ReferenceEquals(t, template)) return spare;
        var made = new Stack<GameObject>();
        _byTemplate.Add((template, made));
        return made;
    }
}
