using System.Collections;
using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>One ring of the tower: its turn, its deadly parts, its height, and its smashing.</summary>
public sealed class StackController : Component
{
    public StackType stackType;
    public MeshRenderer? stackPartMeshRender;
    public StackPartController[] stackPartControls = Array.Empty<StackPartController>();
    public ParticleSystem? Conffeti;

    private readonly WaitForSeconds _disableDelay = new(1f);
    [OwnedByCopy] private Sequence? _disable;

    public StackType StackType => stackType;
    public bool IsShattered { get; private set; }

    // Made with the copy and kept when the copy is reused, so neither a smash nor a rebuilt tower allocates one;
    // and room for the splashes the ball leaves on it (they turn with it as its children), so a splash landing on
    // it allocates nothing either.
    protected override void OnCopied()
    {
        _disable ??= DisableSequence();
        Transform.ReserveChildren(Transform.ChildCount + SplashRoom);
    }

    /// <summary>Splashes a stack holds without its child list growing: a splash lasts a few seconds, a bounce half one.</summary>
    public const int SplashRoom = 8;

    private Sequence DisableSequence() => new Sequence(this).Wait(() => _disableDelay.Seconds).Do(Reassemble);

    protected override void Start()
    {
        Conffeti = FindConfetti(World);
        if (Conffeti is null && s_warnedNoConfetti.Get(World) is null)
        {
            s_warnedNoConfetti.Set(World, World);
            World.Log.Warning("no \"Confetti\" particle system in the scene: smashed stacks show no confetti");
        }
    }

    // A tower's stacks all start in the frame that builds it: one search of the scene serves them all.
    private static ParticleSystem? FindConfetti(World world)
    {
        var last = s_confetti.GetOrAdd(world, static () => new ConfettiSearch());
        if (last.Load != world.Scenes.LoadCount || last.Frame != world.Time.FrameCount || last.Found?.GameObject.IsDestroyed == true)
        {
            last.Found = world.Find("Confetti")?.GetComponent<ParticleSystem>();
            last.Load = world.Scenes.LoadCount;
            last.Frame = world.Time.FrameCount;
        }
        return last.Found;
    }

    private sealed class ConfettiSearch
    {
        public int Load = -1;
        public long Frame = -1;
        public ParticleSystem? Found;
    }

    private static readonly WorldLocal<ConfettiSearch> s_confetti = new();

    // Once per world: set to the world itself once warned.
    private static readonly WorldLocal<World> s_warnedNoConfetti = new();

    public void InitValues(float yAngle, List<int> listDeadlyPartIndex, Material normalPart, Material deadlyPart)
    {
        for (int k = 0; k < stackPartControls.Length; k++)
        {
            bool deadly = listDeadlyPartIndex.Contains(k);
            var part = stackPartControls[k];
            part.SetDeadlyPart(deadly);
            part.SetMaterial(deadly ? deadlyPart : normalPart);
        }
        Transform.Rotation = MathUtil.Euler(0, yAngle, 0);
    }

    public float GetYSize() => stackPartMeshRender?.Bounds.Size.Y ?? 0f;

    public float GetTopYAxis() => Transform.Position.Y + 0.5f * GetYSize();

    /// <summary>The part whose mesh centre is nearest the ball (lower index on ties), or null beyond 1000 units.</summary>
    public StackPartController? GetClosestStackPartController(Vector3 ballPosition)
    {
        StackPartController? best = null;
        float bestDistance = 1000f;
        foreach (var part in stackPartControls)
        {
            float d = Vector3.Distance(part.GetCenterMeshPosition(), ballPosition);
            if (d < bestDistance)
            {
                best = part;
                bestDistance = d;
            }
        }
        return best;
    }

    public void ShatterAllParts()
    {
        IsShattered = true;
        Transform.SetParent(null, worldPositionStays: true);
        IngameManager.Instance?.UpdateCurrentBrokenStack();
        foreach (var part in stackPartControls) part.Shatter();
        StartCoroutine(CRDisableObject());
        var sound = ServicesManager.Instance?.SoundManager;
        if (sound != null && !sound.IsVibrateOff()) Vibration.Vibrate(15);
        Conffeti?.Play();
    }

    /// <summary>One second after the smash: whole again, inactive, back in the pool.</summary>
    public IEnumerator CRDisableObject()
    {
        _disable ??= DisableSequence();
        return _disable.Restart();
    }

    private void Reassemble()
    {
        foreach (var part in stackPartControls) part.RemoveAllChilds();
        IsShattered = false;
        GameObject.SetActive(false);
    }
}
