using Rookery.Engine;
using Rookery.Engine.UI;

namespace Rookery.Game.UI;

// A fatal error box: it shows the message, and closing it quits.
public sealed class ErrorWindow : Component
{
    public Label? errorText;
    public Button? closeButton;

    private readonly Action _quit;

    public ErrorWindow() => _quit = Quit;

    protected override void OnCreated() => AttachClose();

    // Again on showing: a builder may wire the button after the component was created.
    protected override void OnEnabled() => AttachClose();

    public void Show(string errorMessage)
    {
        if (errorText.IsAlive()) errorText!.Text = errorMessage ?? "";
        SceneObject.SetActive(true);
    }

    private void AttachClose()
    {
        if (!closeButton.IsAlive()) return;
        closeButton!.OnClick.RemoveListener(_quit);
        closeButton.OnClick.AddListener(_quit);
    }

    private void Quit() => World.Quit();
}
