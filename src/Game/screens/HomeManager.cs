/*
 * Runs the home scene: Start reports the loaded scene to the view manager and hooks the tagged
 * start button, and Update animates the pillar and ball, then looks for a tap. The game can start
 * two ways: the button loads the play scene directly through StartGame, while a press away from
 * the UI goes through the view manager and also asks for an interstitial. OnDestroy undoes the
 * hook made in Start.
 */
using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>The home scene: reports itself, turns the pillar, bounces the decorative ball, and starts the game on a tap outside the UI.</summary>
public sealed class HomeManager : Component
{
    public MeshRenderer? mainCharacterMeshRender;
    public Transform? bottomPillarTrans;
    public Button? startButton;
    public float jumpVelocity = 20f;
    public float fallingSpeed = -60f;
    public float minScale = 0.85f;
    public float maxScale = 1.25f;
    public float scalingFactor = 2f;
    public float currentJumpVelocity;

    protected override void Start()
    {
        World.Time.TargetFrameRate = 60;
        ViewManager.Instance?.OnLoadingSceneDone(World.Scenes.ActiveSceneName);
        startButton = World.FindWithTag("StartButton")?.GetComponent<Button>();
        startButton?.OnClick.AddListener(_startGame);
    }

    /// <summary>
    /// Holds the one delegate that Start adds and OnDestroy removes; it is set in the constructor
    /// because a field initializer cannot refer to an instance method.
    /// </summary>
    private readonly Action _startGame;

    public HomeManager() => _startGame = StartGame;

    protected override void OnDestroy() => startButton?.OnClick.RemoveListener(_startGame);

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        if (bottomPillarTrans != null) bottomPillarTrans.EulerAngles += new Vector3(0, 30f * dt, 0);

        if (mainCharacterMeshRender != null)
        {
            var ball = mainCharacterMeshRender.Transform;
            if (BallBounce.Step(ball, ref currentJumpVelocity, fallingSpeed, minScale, maxScale, scalingFactor, dt))
            {
                // The ball's lowest point is its centre less half its height: centre 1.0 and
                // height 0.8 give 0.6, and over a pillar at 0.55 the gap of 0.05 relaunches it at
                // jumpVelocity. A missing pillar counts as height 0.
                float bottom = ball.Position.Y - mainCharacterMeshRender.Bounds.Size.Y * 0.5f;
                float pillarY = bottomPillarTrans?.Position.Y ?? 0f;
                if (bottom - pillarY <= 0.1f) currentJumpVelocity = jumpVelocity;
            }
        }

        if (World.Input.Pressed && !IsPointerOverUIObject(World))
        {
            var vm = ViewManager.Instance;
            vm?.PlayClickButtonSound();
            vm?.LoadScene(SceneNames.Ingame, 0.3f);
            FacebookAdsManager.Find(World)?.ShowInterstitial();
        }
    }

    /// <summary>Whether the pointer is over any UI element (the event system cast it against all of them this frame).</summary>
    public static bool IsPointerOverUIObject(World world) => world.EventSystem.IsPointerOverUi;

    public void StartGame() => World.Scenes.LoadScene(SceneNames.Ingame);
}
