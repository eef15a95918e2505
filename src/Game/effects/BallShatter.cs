using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The ball's death: it bursts into shards of its own colour that fly out, tumble, fall and shrink away, and the
/// picture gives a short hard shake. Sits on the ball's death-burst object and plays each time that object wakes.
/// Shards are made once and reused; their motion is cosmetic and draws from the effects' random numbers.
/// </summary>
public sealed class BallShatter : Component
{
    public const int ShardCount = 16;
    public const float Lifetime = 0.9f;
    public const float ShakeSeconds = 0.28f;
    public const float ShakePixels = 10f;

    /// <summary>The ball's material: the shards take its colour at the moment of death.</summary>
    public Material? colourFrom;

    private static readonly Lazy<Mesh> ShardMesh = new(() => Shard("ball shard", 0.17f));

    private readonly Transform?[] _shards = new Transform?[ShardCount];
    private readonly Vector3[] _velocity = new Vector3[ShardCount], _spinAxis = new Vector3[ShardCount];
    private readonly float[] _spin = new float[ShardCount], _size = new float[ShardCount];
    private Material? _material;
    private float _age = float.PositiveInfinity;

    // The shards are made with the scene, so a death in play makes no garbage; they wait put away.
    protected override void Awake()
    {
        _material = new Material("ball shards", Color.White, ShaderKind.Lit);
        for (int i = 0; i < ShardCount; i++)
        {
            var shard = _shards[i] = MakeShard(i);
            shard.GameObject.SetActive(false);
        }
    }

    // The burst object is awake from the scene's build until the ball's start puts it away: only a death bursts.
    protected override void OnEnable()
    {
        if (Transform.Parent?.GameObject.GetComponent<PlayerController>() is { PlayerState: PlayerState.Player_Died }) Burst();
    }

    private void Burst()
    {
        var rng = World.EffectsRandom;
        _material ??= new Material("ball shards", Color.White, ShaderKind.Lit);
        _material.Color = (colourFrom?.Color ?? Color.White).WithAlpha(1f);
        var origin = Transform.Position;
        for (int i = 0; i < ShardCount; i++)
        {
            var shard = _shards[i] ??= MakeShard(i);
            shard.GameObject.SetActive(true);
            shard.Position = origin;
            var dir = new Vector3(rng.Range(-1f, 1f), rng.Range(-0.2f, 1f), rng.Range(-1f, 1f));
            if (dir.LengthSquared() < 1e-3f) dir = Vector3.UnitY;
            _velocity[i] = Vector3.Normalize(dir) * rng.Range(3f, 6.5f) + new Vector3(0f, 2f, 0f);
            var axis = new Vector3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f));
            _spinAxis[i] = axis.LengthSquared() < 1e-3f ? Vector3.UnitX : Vector3.Normalize(axis);
            _spin[i] = rng.Range(6f, 14f);
            _size[i] = rng.Range(0.7f, 1.3f);
            shard.LocalScale = new Vector3(_size[i]);
        }
        _age = 0f;
        World.Renderables.MainCamera?.GetComponent<ScreenShake>()?.Kick(ShakeSeconds, ShakePixels);
    }

    private Transform MakeShard(int i)
    {
        var go = World.CreateObject("BallShard" + i);
        go.AddComponent<MeshFilter>().Mesh = ShardMesh.Value;
        go.AddComponent<MeshRenderer>().Material = _material;
        return go.Transform;
    }

    protected override void Update() => Fly(World.Time.DeltaTime);

    // A revive puts the burst object away long after the shards are gone; any still out go with it.
    protected override void OnDisable()
    {
        foreach (var shard in _shards) shard?.GameObject.SetActive(false);
        _age = float.PositiveInfinity;
    }

    private void Fly(float dt)
    {
        if (_age > Lifetime) return;
        _age += dt;
        float left = MathF.Max(0f, 1f - _age / Lifetime);
        for (int i = 0; i < ShardCount; i++)
        {
            if (_shards[i] is not { } shard) continue;
            if (left <= 0f)
            {
                shard.GameObject.SetActive(false);
                continue;
            }
            _velocity[i] += new Vector3(0f, -22f, 0f) * dt;
            shard.Position += _velocity[i] * dt;
            shard.Rotation = Quaternion.CreateFromAxisAngle(_spinAxis[i], _spin[i] * dt) * shard.Rotation;
            shard.LocalScale = new Vector3(_size[i] * MathF.Min(1f, left * 1.6f));
        }
    }

    /// <summary>A flat-shaded chip: a squat tetrahedron.</summary>
    private static Mesh Shard(string name, float r)
    {
        var a = new Vector3(0, r * 0.6f, 0);
        var b = new Vector3(-r, -r * 0.4f, -r * 0.6f);
        var c = new Vector3(r, -r * 0.4f, -r * 0.6f);
        var d = new Vector3(0, -r * 0.4f, r);
        var faces = new[] { (a, c, b), (a, d, c), (a, b, d), (b, c, d) };
        var vertices = new Vector3[12];
        var normals = new Vector3[12];
        var indices = new ushort[12];
        for (int f = 0; f < 4; f++)
        {
            var (p, q, s) = faces[f];
            var n = Vector3.Normalize(Vector3.Cross(q - p, s - p));
            vertices[3 * f] = p; vertices[3 * f + 1] = q; vertices[3 * f + 2] = s;
            normals[3 * f] = normals[3 * f + 1] = normals[3 * f + 2] = n;
            indices[3 * f] = (ushort)(3 * f); indices[3 * f + 1] = (ushort)(3 * f + 1); indices[3 * f + 2] = (ushort)(3 * f + 2);
        }
        return new Mesh(name, vertices, normals, indices);
    }
}
