using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>Moves the camera down the tower after the ball, only downwards and only while it lives.</summary>
public sealed class CameraController : Component
{
    private static readonly WorldLocal<CameraController> s_instance = new();

    /// <summary>The running world's CameraController (see <see cref="World.Current"/>); each world keeps its own.</summary>
    public static CameraController? Instance => s_instance.Current;

    private CameraController? OwnInstance => s_instance.Get(World);

    public float smoothTime = 0.2f;
    public Vector3 velocity;
    public float originalDistance;

    protected override void Awake()
    {
        if (OwnInstance != null && OwnInstance != this && !OwnInstance.GameObject.IsDestroyed) World.Destroy(OwnInstance.GameObject);
        s_instance.Set(World, this);
    }

    protected override void Start()
    {
        var ball = PlayerController.Instance;
        if (ball != null) originalDistance = Transform.Position.Y - ball.Transform.Position.Y;
    }

    protected override void Update()
    {
        var ball = PlayerController.Instance;
        if (ball is null || ball.PlayerState != PlayerState.Player_Living) return;
        var position = Transform.Position;
        float gap = position.Y - ball.TargetY;
        if (gap <= originalDistance) return;
        var target = position - new Vector3(0, gap - originalDistance, 0);
        Transform.Position = MathUtil.SmoothDamp(position, target, ref velocity, smoothTime, World.Time.DeltaTime);
    }
}

/// <summary>Turns its object about the vertical axis at 10 degrees a second, towards decreasing yaw.</summary>
public sealed class CameraRotator : Component
{
    protected override void Update() =>
        Transform.EulerAngles += new Vector3(0, -10f * World.Time.DeltaTime, 0);
}
