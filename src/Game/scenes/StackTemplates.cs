using Vellora.Engine;

namespace Vellora;

/// <summary>The five stack templates: a ring of annular-sector parts with thin gaps around the pillar.</summary>
public static class StackTemplates
{
    public const float InnerRadius = 0.62f;
    public const float OuterRadius = 2.25f;
    public const float Height = 0.5f;
    private const float GapDegrees = 1.4f;
    // Each part's origin sits in the middle of its own sector, so a push at the stack's centre spins it.
    private const float PartCentreRadius = (InnerRadius + OuterRadius) * 0.5f;

    private static readonly Dictionary<int, Mesh> Meshes = new();
    private static readonly object Gate = new();

    /// <summary>The part mesh of an n-part ring, shared by every part of that kind (so they draw in one batch).</summary>
    public static Mesh PartMesh(int parts)
    {
        lock (Gate)
        {
            if (!Meshes.TryGetValue(parts, out var mesh))
                Meshes[parts] = mesh = ProceduralMeshes.RingSector($"ring part 1/{parts}", InnerRadius, OuterRadius, Height, 360f / parts - GapDegrees, PartCentreRadius);
            return mesh;
        }
    }

    /// <summary>A template (belongs to no scene) of the given kind.</summary>
    public static StackController Create(StackType type, Material partMaterial)
    {
        int n = StackKinds.PartCount(type);
        // The pool and the tower are its copies' only holders, so a rebuilt tower is made from the last one's.
        var root = new GameObject($"Stack{n}") { ReusesCopies = true };
        // Kept inactive, so a copy wakes once, when the tower places it, instead of waking, sleeping and waking.
        root.SetActive(false);
        var stack = root.AddComponent<StackController>();
        stack.stackType = type;
        stack.stackPartControls = new StackPartController[n];
        var mesh = PartMesh(n);
        for (int k = 0; k < n; k++)
        {
            var part = new GameObject($"Part{k}");
            part.Transform.SetParent(root.Transform, worldPositionStays: false);
            var turn = MathUtil.Euler(0, k * 360f / n, 0);
            part.Transform.LocalRotation = turn;
            part.Transform.LocalPosition = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(0, 0, PartCentreRadius), turn);
            part.AddComponent<MeshFilter>().Mesh = mesh;
            var renderer = part.AddComponent<MeshRenderer>();
            renderer.Material = partMaterial;
            var body = part.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.Mass = 2.5f;
            body.Drag = 0.1f;
            body.AngularDrag = 0.5f;
            body.UseGravity = true;
            var control = part.AddComponent<StackPartController>();
            control.rigid = body;
            control.meshRenderer = renderer;
            stack.stackPartControls[k] = control;
            if (k == 0) stack.stackPartMeshRender = renderer;
        }
        return stack;
    }
}
