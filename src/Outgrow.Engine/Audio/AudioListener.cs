namespace Outgrow.Engine.Audio;

/// <summary>
/// Where the world is heard from: its object's position, with its right side for panning. Put it on the camera,
/// or on an object the camera moves; the most recently enabled listener is the one heard.
/// </summary>
public sealed class AudioListener : Objects.Component
{
    protected override void OnEnable() => AudioSystem.Of(World).Listener = this;

    protected override void OnDisable()
    {
        AudioSystem system = AudioSystem.Of(World);
        if (ReferenceEquals(system.Listener, this))
            system.Listener = null;
    }
}
