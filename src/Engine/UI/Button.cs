namespace Vellora.Engine;

/// <summary>Calls <see cref="OnClick"/> when the pointer goes down and comes up over it while it is interactable.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; private set; } = new();

    internal override void HandleClick() => OnClick.Invoke();

    protected internal override void OnCopied()
    {
        base.OnCopied();
        OnClick = OnClick.Clone();
    }
}
