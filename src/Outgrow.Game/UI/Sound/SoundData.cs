using Outgrow.Engine.Audio;

namespace Outgrow.Game.UI;

/// <summary>
/// Every clip the sound manager plays, as the content supplies them. A missing clip plays as nothing.
/// Arrays are indexed by the identifier that picks from them (a role, a breakable material, a kill count).
/// </summary>
public sealed class SoundData
{
    public AudioClip? AudioClickBtn;
    public AudioClip? AudioFootStep;
    public AudioClip? AudioRevive;
    public AudioClip? AudioReward;
    public AudioClip? AudioSpinWheel;
    public AudioClip? AudioStartHero;
    public AudioClip? AudioStartVillain;
    public AudioClip? AudioWin;
    public AudioClip? AudioLose;
    public AudioClip? AudioLobby;
    public AudioClip[] AudioBgs = [];
    public AudioClip? AudioOverTime;
    public AudioClip[] AudioSingleKills = [];
    public AudioClip[] AudioMultiKills = [];
    public AudioClip[] AudioAttacks = [];
    public AudioClip? AudioMineExplode;
    public AudioClip? AudioFireExtinguished;
    public AudioClip? ObjectExploded;
    /// <summary>The extinguisher's hiss, looped on the spray while it runs.</summary>
    public AudioClip? AudioExtinguisherSpray;
    public AudioClip? AudioSlapHit;
    public AudioClip? AudioFrezze;
    public AudioClip? AudioLighting;

    /// <summary>The crackle of a body struck by lightning, played from the body.</summary>
    public AudioClip? AudioScorch;
    public List<AudioClip> ListAudioCollects = [];
    public AudioClip[] BreakableObjectSounds = [];

    /// <summary>The start countdown's tick, one per number shown.</summary>
    public AudioClip? AudioCountdown;

    /// <summary>A key picked up.</summary>
    public AudioClip? AudioKey;

    /// <summary>Every clip held, each once, in field order.</summary>
    public List<AudioClip> AllClips()
    {
        var all = new List<AudioClip>();
        void Add(AudioClip? c)
        {
            if (c is not null && !all.Contains(c))
                all.Add(c);
        }
        Add(AudioClickBtn);
        Add(AudioFootStep);
        Add(AudioRevive);
        Add(AudioReward);
        Add(AudioSpinWheel);
        Add(AudioStartHero);
        Add(AudioStartVillain);
        Add(AudioWin);
        Add(AudioLose);
        Add(AudioLobby);
        foreach (AudioClip c in AudioBgs)
            Add(c);
        Add(AudioOverTime);
        foreach (AudioClip c in AudioSingleKills)
            Add(c);
        foreach (AudioClip c in AudioMultiKills)
            Add(c);
        foreach (AudioClip c in AudioAttacks)
            Add(c);
        Add(AudioMineExplode);
        Add(AudioFireExtinguished);
        Add(ObjectExploded);
        Add(AudioSlapHit);
        Add(AudioFrezze);
        Add(AudioLighting);
        Add(AudioScorch);
        foreach (AudioClip c in ListAudioCollects)
            Add(c);
        foreach (AudioClip c in BreakableObjectSounds)
            Add(c);
        Add(AudioCountdown);
        Add(AudioKey);
        Add(AudioExtinguisherSpray);
        return all;
    }
}
