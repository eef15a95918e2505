using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>The background clouds of a scene: the cloud manager and its three cloud templates.</summary>
public static class CloudLayout
{
    public const string ManagerName = "CloudManager";

    /// <summary>Sizes in the manager's local units (the pictures are twice as wide as they are high).</summary>
    public static readonly (string Name, Vector2 Size)[] Templates =
    {
        ("CloudHeap", new Vector2(2.8f, 1.4f)),
        ("CloudDrift", new Vector2(2.6f, 1.3f)),
        ("CloudTuft", new Vector2(2.0f, 1.0f)),
    };

    /// <summary>Half the view's width, in the manager's local units, that <see cref="ScaleToSpan"/> aims for: the widest
    /// cloud, starting at x = ±4, is then just outside the picture and drifts in rather than popping up.</summary>
    public const float ViewHalfWidth = 2.6f;

    /// <summary>The manager's scale that makes its space span the view of a camera <paramref name="distance"/> units
    /// in front of it (vertical field of view in degrees, width over height).</summary>
    public static float ScaleToSpan(float distance, float fieldOfView, float aspect) =>
        distance * MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f) * aspect / ViewHalfWidth;

    /// <summary>Makes "CloudManager" at <paramref name="localPosition"/> under <paramref name="parent"/>, unturned, at a
    /// uniform <paramref name="scale"/>. Under a camera, the clouds face it and ride with it.</summary>
    public static CloudManager AddTo(World world, Transform? parent, Vector3 localPosition, float scale)
    {
        var managerObject = world.CreateObject(ManagerName, parent);
        var t = managerObject.Transform;
        t.LocalPosition = localPosition;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = new Vector3(scale);
        var manager = managerObject.AddComponent<CloudManager>();

        manager.cloudTemplates = TemplatesFor(world, t.LossyScale);
        return manager;
    }

    // Made once per world and scale, so the clouds a scene copied are made into the next scene's copies of them.
    private static readonly WorldLocal<List<(Vector3 Scale, GameObject[] Templates)>> s_templates = new();
    private static readonly Func<List<(Vector3, GameObject[])>> NoTemplates = static () => new();

    private static GameObject[] TemplatesFor(World world, Vector3 worldScale)
    {
        var made = s_templates.GetOrAdd(world, NoTemplates);
        foreach (var (scale, templates) in made)
            if (scale == worldScale) return templates;
        var fresh = MakeTemplates(worldScale);
        made.Add((worldScale, fresh));
        return fresh;
    }

    private static GameObject[] MakeTemplates(Vector3 worldScale)
    {
        // A copy keeps its world scale when the manager takes it, so the templates carry the manager's:
        // inside the manager the clouds are then at scale 1 and their sizes are in its units.
        var templates = new GameObject[Templates.Length];
        for (int i = 0; i < templates.Length; i++)
        {
            // Held only by the manager's pool: the next scene's clouds are made from these copies.
            var go = new GameObject(Templates[i].Name) { ReusesCopies = true };
            go.Transform.LocalScale = worldScale;
            var sprite = go.AddComponent<SpriteRenderer>();
            sprite.Sprite = CloudPictures.Get(i);
            sprite.Color = Color.White;
            sprite.Size = Templates[i].Size;
            sprite.SortingOrder = -10; // behind any other sprite at the same depth
            go.AddComponent<CloudController>().spriteRender = sprite;
            templates[i] = go;
        }
        return templates;
    }
}
