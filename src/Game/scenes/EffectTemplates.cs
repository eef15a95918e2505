using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>The play scene's effect manager and the templates of its three effects.</summary>
public static class EffectTemplates
{
    public const float SplashSize = 1.1f;
    /// <summary>The ring immortal mode leaves behind: a warm glow, light enough not to wash the tower out.</summary>
    public static readonly Color FadingStackColor = new(1f, 0.55f, 0.16f, 0.5f);

    // A whole ring without the end faces a ring part has: those would show through the transparent copy.
    private static readonly Lazy<Mesh> RingMesh = new(() =>
        FullRing("fading stack ring", StackTemplates.InnerRadius, StackTemplates.OuterRadius, StackTemplates.Height, 72));

    private sealed class Templates(GameObject fadingStack, GameObject splash, GameObject dust)
    {
        public readonly GameObject FadingStack = fadingStack, Splash = splash, Dust = dust;
    }

    // Made once per world, so the effects a scene copied are made into the next scene's copies of them.
    private static readonly WorldLocal<Templates> s_templates = new();
    // Their copies are held only by the manager's pools, so the next scene's are made from them.
    private static readonly Func<Templates> MakeTemplates = static () =>
    {
        var templates = new Templates(FadingStack(), Splash(), Dust());
        templates.FadingStack.ReusesCopies = templates.Splash.ReusesCopies = templates.Dust.ReusesCopies = true;
        return templates;
    };

    /// <summary>Makes the scene object "EffectManager" with its templates; they belong to no scene.</summary>
    public static EffectManager AddEffectManager(World world)
    {
        var managerObject = world.CreateObject("EffectManager");
        var manager = managerObject.AddComponent<EffectManager>();
        var templates = s_templates.GetOrAdd(world, MakeTemplates);
        manager.fadingStackTemplate = templates.FadingStack;
        manager.splashesTextureTemplate = templates.Splash;
        manager.splashesDustTemplate = templates.Dust;
        return manager;
    }

    private static GameObject FadingStack()
    {
        // The object widens around where it is put (a smashed part, beside the pillar) and its renderer carries
        // the look that fades; the ring the player sees is a child drawn with that look and kept on the tower's
        // axis, so the glow spreads around the tower and not around a point beside it.
        var go = new GameObject("FadingStack");
        go.AddComponent<MeshFilter>().Mesh = RingMesh.Value;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Material = new Material("fading stack", FadingStackColor, ShaderKind.SelfIlluminated)
        {
            Transparent = true,
            Emission = 0.8f,
        };
        renderer.Enabled = false;
        var ring = new GameObject("Ring");
        ring.Transform.SetParent(go.Transform, worldPositionStays: false);
        ring.AddComponent<MeshFilter>().Mesh = RingMesh.Value;
        var ringRenderer = ring.AddComponent<MeshRenderer>();
        ringRenderer.Material = renderer.Material;
        var fading = go.AddComponent<FadingStackController>();
        fading.render = renderer;
        fading.ring = ring.Transform;
        return go;
    }

    private static GameObject Splash()
    {
        var go = new GameObject("SplashesTexture");
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = EffectPictures.Splash;
        sprite.Size = new Vector2(SplashSize, SplashSize);
        sprite.FaceUp = false; // the splash's Euler x of 90 lays the +z-facing quad flat
        go.AddComponent<SplashesTextureController>().spRender = sprite;
        return go;
    }

    /// <summary>A small puff that spreads sideways over the ring's top and is gone in well under a second.</summary>
    private static GameObject Dust()
    {
        var go = new GameObject("SplashesDust");
        var ps = go.AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.PlayOnAwake = false;
        ps.Duration = 0.1f;
        ps.MaxParticles = 16;
        ps.Bursts.Add(new Burst(0f, 10));
        ps.StartLifetime = new FloatRange(0.4f, 0.7f);
        ps.StartLifetimeMultiplier = 1f; // the dust's routine waits this many seconds before putting the puff away
        ps.StartSpeed = new FloatRange(1.2f, 2.4f);
        ps.StartSize = new FloatRange(0.16f, 0.3f);
        ps.StartRotation = new FloatRange(0f, 360f);
        ps.AngularVelocity = new FloatRange(-90f, 90f);
        ps.StartColorA = Color.FromBytes(255, 255, 255, 230);
        ps.StartColorB = Color.FromBytes(222, 224, 232, 210);
        ps.Shape = ParticleShape.Circle;
        ps.Radius = 0.15f;
        ps.Drag = 4f;
        ps.GravityModifier = -0.04f; // a touch of lift, so the puff rises off the ring
        ps.SizeOverLifetimeEnd = 1.9f;
        ps.AlphaFadeOut = 0.7f;
        ps.Texture = EffectPictures.DustPuff;
        return go;
    }

    /// <summary>A closed ring on the y axis, centred on y = 0: top, bottom, outer and inner walls.</summary>
    private static Mesh FullRing(string name, float innerRadius, float outerRadius, float height, int segments)
    {
        int ring = segments + 1; // the seam's vertices are doubled so every wall is one strip
        var vertices = new Vector3[ring * 8];
        var normals = new Vector3[vertices.Length];
        var indices = new ushort[segments * 6 * 4];
        float top = height * 0.5f, bottom = -top;
        int v = 0, n = 0;
        for (int face = 0; face < 4; face++)
        {
            int start = v;
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.Tau / segments;
                var radial = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
                switch (face)
                {
                    case 0: // top: inner, outer
                    case 1: // bottom
                    {
                        float y = face == 0 ? top : bottom;
                        var normal = face == 0 ? Vector3.UnitY : -Vector3.UnitY;
                        vertices[v] = radial * innerRadius + new Vector3(0, y, 0); normals[v++] = normal;
                        vertices[v] = radial * outerRadius + new Vector3(0, y, 0); normals[v++] = normal;
                        break;
                    }
                    default: // 2: outer wall, 3: inner wall; top, bottom
                    {
                        float r = face == 2 ? outerRadius : innerRadius;
                        var normal = face == 2 ? radial : -radial;
                        vertices[v] = radial * r + new Vector3(0, top, 0); normals[v++] = normal;
                        vertices[v] = radial * r + new Vector3(0, bottom, 0); normals[v++] = normal;
                        break;
                    }
                }
            }
            for (int s = 0; s < segments; s++)
            {
                int a0 = start + s * 2, b0 = a0 + 1, a1 = a0 + 2, b1 = a0 + 3;
                // Counter-clockwise seen from the side the normal points to, so culling drops the far faces.
                if (face is 0 or 2) Quad(indices, ref n, a0, b0, b1, a1);
                else Quad(indices, ref n, a0, a1, b1, b0);
            }
        }
        return new Mesh(name, vertices, normals, indices);
    }

    private static void Quad(ushort[] indices, ref int n, int a, int b, int c, int d)
    {
        indices[n++] = (ushort)a; indices[n++] = (ushort)b; indices[n++] = (ushort)c;
        indices[n++] = (ushort)a; indices[n++] = (ushort)c; indices[n++] = (ushort)d;
    }
}
