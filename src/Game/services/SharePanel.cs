using Vellora.Engine;

namespace Vellora;

/// <summary>Opens and closes the share panel and shows the short note that says where a share went.</summary>
public sealed class SharePanel : Component
{
    public GameObject? panel;
    public Text? note;
    public ShareManager? share;
    public float noteSeconds = 3f;

    private float _hideAt;

    public bool IsOpen => panel is { ActiveSelf: true };

    public void Open() => panel?.SetActive(true);

    public void Close() => panel?.SetActive(false);

    public void ShowNote(string message)
    {
        if (note is null) return;
        note.Value = message;
        note.Transform.Parent!.GameObject.SetActive(true);
        _hideAt = World.Time.Time + noteSeconds;
    }

    protected override void Update()
    {
        if (note is { } n && n.GameObject.ActiveInHierarchy && World.Time.Time >= _hideAt)
            n.Transform.Parent!.GameObject.SetActive(false);
    }

    /// <summary>Shows the note on the surviving canvas, if there is one.</summary>
    public static void Notify(World world, string message) => world.FindObjectOfType<SharePanel>()?.ShowNote(message);
}
