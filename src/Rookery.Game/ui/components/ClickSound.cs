using Rookery.Engine;
using Rookery.Engine.Audio;
using Rookery.Engine.UI;

namespace Rookery.Game.UI;

// Put it on the control's own object: clicks go to the handlers of the object that takes them.
public sealed class ClickSound : Component, IPointerClickHandler
{
    public AudioSource? audioSource;
    public AudioClip? clickClip;

    public void OnPointerClick(PointerEventData e)
    {
        // Overlapping, so quick clicks each get their sound.
        if (audioSource.IsAlive() && clickClip is not null) audioSource!.PlayOneShot(clickClip);
    }
}
