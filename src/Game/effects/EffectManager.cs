using System.Collections;
using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The play scene's pools of short-lived effects at the ball's landings: the fading copy of a smashed stack,
/// and the splash and dust burst of a bounce. A finished effect deactivates itself and is handed out again;
/// a copy of a template is made only when every copy of that kind is busy.
/// </summary>
public sealed class EffectManager : Component
{
    private static readonly WorldLocal<EffectManager> s_instance = new();

    /// <summary>The running world's EffectManager (see <see cref="World.Current"/>); each world keeps its own.</summary>
    public static EffectManager? Instance => s_instance.Current;

    private EffectManager? OwnInstance => s_instance.Get(World);

    public const float FadingStackScaleFactor = 2.5f;
    public const float FadingStackTime = 0.5f;

    /// <summary>Carries a <see cref="FadingStackController"/> and its renderer.</summary>
    public GameObject? fadingStackTemplate;
    /// <summary>Carries a <see cref="SplashesTextureController"/> and its sprite renderer.</summary>
    public GameObject? splashesTextureTemplate;
    /// <summary>Carries a <see cref="ParticleSystem"/>.</summary>
    public GameObject? splashesDustTemplate;

    public List<FadingStackController> listFadingStackControl = new();
    public List<SplashesTextureController> listSplashesTextureControl = new();
    public List<ParticleSystem> listSplashesDustParticle = new();

    // Dust routines run on the manager, several at once: finished ones wait in the pool to be reused.
    private SequencePool? _dustRuns;
    private readonly CopyReserve _reserve = new();
    private bool _reportedFading, _reportedSplash, _reportedDust;

    // About as many of each as are ever busy at once: a splash fades for up to 3 s with a bounce every half
    // second or so, a dust burst lasts a second, a fading stack half a second at a smash every few frames (fire
    // mode on a tall tower keeps about fourteen fading at once).
    // Made when the scene starts (the templates are the scene's and do not change in play), so a level's
    // first bounces make no garbage; a busier moment still copies the template as usual.
    private const int SplashReserve = 10, DustReserve = 4, FadingReserve = 16;

    protected override void Start()
    {
        if (fadingStackTemplate != null) _reserve.Fill(World, fadingStackTemplate, FadingReserve);
        if (splashesTextureTemplate != null) _reserve.Fill(World, splashesTextureTemplate, SplashReserve);
        if (splashesDustTemplate != null) _reserve.Fill(World, splashesDustTemplate, DustReserve);
        listFadingStackControl.Capacity = Math.Max(listFadingStackControl.Capacity, 2 * FadingReserve);
        listSplashesTextureControl.Capacity = Math.Max(listSplashesTextureControl.Capacity, 2 * SplashReserve);
        listSplashesDustParticle.Capacity = Math.Max(listSplashesDustParticle.Capacity, 2 * DustReserve);
        DustRuns.Reserve(DustReserve);
    }

    protected override void Awake()
    {
        if (OwnInstance != null && OwnInstance != this && !OwnInstance.GameObject.IsDestroyed) World.Destroy(OwnInstance.GameObject);
        s_instance.Set(World, this);
    }

    protected override void OnDestroy()
    {
        if (OwnInstance == this) s_instance.Set(World, null);
    }

    /// <summary>A copy of the stack at <paramref name="pos"/> that widens 2.5 times, flattens and fades out over 0.5 s.</summary>
    public FadingStackController? CreateFadingStackEffect(Vector3 pos)
    {
        var effect = Take(listFadingStackControl, fadingStackTemplate, ref _reportedFading);
        if (effect is null) return null;
        effect.Transform.Position = pos;
        effect.GameObject.SetActive(true);
        effect.StartFade(FadingStackScaleFactor, FadingStackTime);
        return effect;
    }

    /// <summary>A splash of <paramref name="color"/> lying flat at <paramref name="pos"/> with a random turn,
    /// attached to <paramref name="parent"/> (the stack it lies on) so it turns with it.</summary>
    public SplashesTextureController? CreateSplashesTextureEffect(Vector3 pos, Color color, Transform? parent)
    {
        var splash = Take(listSplashesTextureControl, splashesTextureTemplate, ref _reportedSplash);
        if (splash is null) return null;
        var t = splash.Transform;
        t.Position = pos;
        t.EulerAngles = new Vector3(90f, World.EffectsRandom.Range(0, 360), 0f);
        t.SetParent(parent, worldPositionStays: true);
        splash.GameObject.SetActive(true);
        splash.FadeOut(color);
        return splash;
    }

    /// <summary>A puff of dust at <paramref name="pos"/>, put away again by <see cref="CRPlayParticle"/>.</summary>
    public ParticleSystem? CreateSplashesDustEffect(Vector3 pos)
    {
        var dust = Take(listSplashesDustParticle, splashesDustTemplate, ref _reportedDust);
        if (dust is null) return null;
        dust.Transform.Position = pos;
        dust.GameObject.SetActive(true);
        StartCoroutine(CRPlayParticle(dust));
        return dust;
    }

    /// <summary>Plays <paramref name="par"/>, waits as many seconds as its start-lifetime multiplier, then deactivates it.</summary>
    public IEnumerator CRPlayParticle(ParticleSystem par) => DustRuns.Take(par);

    private SequencePool DustRuns => _dustRuns ??= new SequencePool(DustSequence);

    // The wait is the multiplier itself, not a lifetime: with the multiplier at 1 that is one second.
    private Sequence DustSequence()
    {
        Sequence? run = null;
        run = new Sequence(this)
            .Do(() => DustOf(run!).Play())
            .Wait(() => DustOf(run!).StartLifetimeMultiplier)
            .Do(() => DustOf(run!).GameObject.SetActive(false));
        return run;
    }

    private static ParticleSystem DustOf(Sequence run) => (ParticleSystem)run.Context!;

    // The first free copy in creation order, else a new copy of the template at the origin, unturned, unparented.
    private T? Take<T>(List<T> pool, GameObject? template, ref bool reported) where T : Component
    {
        for (int i = 0; i < pool.Count; i++)
        {
            var go = pool[i].GameObject;
            if (!go.ActiveInHierarchy && !go.IsDestroyed) return pool[i];
        }
        if (template is null || template.GetComponent<T>() is null)
        {
            if (!reported)
            {
                reported = true;
                World.Log.Error($"the effect manager has no template with a {typeof(T).Name}: that effect is not shown");
            }
            return null;
        }
        var copy = _reserve.Take(World, template);
        var component = copy.GetComponent<T>()!;
        pool.Add(component);
        return component;
    }
}
