using Outgrow.Engine.Audio;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Tweens;
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Services;

namespace Outgrow.Game.UI;

/// <summary>
/// The one player of music and sound effects, in the main scene. Three sources: music (looped, faded in and out
/// over <see cref="MusicFadeSeconds"/>), effects (one-shots) and footsteps (the footstep source's own looping clip).
/// The stored sound and music switches are applied when it starts and again when the settings screen toggles them.
/// Identifiers from several small enumerations pick the clip; positional effects play on the caller's source with
/// the effects volume. Music ducks under stingers (kill streaks, role announcements, revive, reward, over-time).
/// Misused identifiers raise <see cref="ArgumentException"/> ("{id} is not supported"). The screens reach it
/// as their <see cref="IUiSounds"/>.
/// </summary>
public sealed class SoundManager : Singleton<SoundManager>, ISoundManager, IUiSounds, IUpdatable
{
    public const float MusicFadeSeconds = 1f;

    /// <summary>Music level, as a factor, while a stinger plays.</summary>
    public const float DuckLevel = 0.35f;

    private const float DuckDownSeconds = 0.08f;
    private const float DuckUpSeconds = 0.5f;
    private const string OnVibrationKey = "OnVibration";

    // Authored references, set by the main scene's builder.
    public SoundData soundData = new();
    public AudioSource bgMusic = null!;
    public AudioSource fxSound = null!;
    public AudioSource fxSoundFootStep = null!;
    public PlayerDataManager? playerDataManager;

    /// <summary>Sends the first-movement analytics event; the analytics side keeps it to once per install.</summary>
    public Action? logFirstMove;

    public float bgVol = 1f;
    public bool isPlayFootStep;

    private readonly Func<float> getMusicVolume;
    private readonly Action<float> setMusicVolume;
    private readonly Action stopMusic;
    private double duckUntil = double.NegativeInfinity;

    public SoundManager()
    {
        getMusicVolume = () => bgMusic.Volume;
        setMusicVolume = v => bgMusic.Volume = v;
        stopMusic = () => bgMusic.Stop();
    }

    /// <summary>The stored "OnVibration" value is exactly 1 (1 when nothing is stored).</summary>
    public bool IsOnVibration => (Data?.Store.GetInt(OnVibrationKey, 1) ?? 1) == 1;

    /// <summary>True while the music is held down under a stinger.</summary>
    public bool IsDucking => World.Time.UnscaledTime < duckUntil;

    private PlayerDataManager? Data => playerDataManager ?? GameManager.Instance?.playerDataManager;

    protected override void OnAwake()
    {
        if (isDestroy)
            return;
        // A manager built without its sources gets plain ones on its own object.
        if (bgMusic is null)
            bgMusic = GameObject.AddComponent(new AudioSource { Loop = true });
        if (fxSound is null)
            fxSound = GameObject.AddComponent(new AudioSource());
        if (fxSoundFootStep is null)
            fxSoundFootStep = GameObject.AddComponent(new AudioSource { Clip = soundData.AudioFootStep, Loop = true });
    }

    protected override void Start()
    {
        PlayerDataManager? data = Data;
        SettingFxSound(data?.GetSoundSetting() ?? true);
        SettingMusic(data?.GetMusicSetting() ?? true);
        isPlayFootStep = false;
        AudioSystem audio = AudioSystem.Of(World);
        foreach (AudioClip clip in soundData.AllClips())
            audio.Preload(clip);
    }

    public void OnUpdate()
    {
        float target = IsDucking ? DuckLevel : 1f;
        float gain = bgMusic.Gain;
        if (gain == target)
            return;
        float step = World.Time.UnscaledDeltaTime * (1f - DuckLevel);
        bgMusic.Gain = target < gain
            ? MathF.Max(target, gain - (step / DuckDownSeconds))
            : MathF.Min(target, gain + (step / DuckUpSeconds));
    }

    // Switches.

    public void SettingFxSound(bool on)
    {
        float volume = on ? 1f : 0f;
        fxSound.Volume = volume;
        fxSound.Mute = !on;
        fxSoundFootStep.Volume = volume;
        fxSoundFootStep.Mute = !on;
    }

    public void SettingMusic(bool on)
    {
        bgVol = on ? 1f : 0f;
        bgMusic.Volume = bgVol;
        bgMusic.Mute = !on;
    }

    // Music.

    /// <summary>Loops the clip on the music source, fading in from silence to the music volume.</summary>
    public void PlayBGM(AudioClip? clip)
    {
        bgMusic.Loop = true;
        bgMusic.Clip = clip;
        bgMusic.Volume = 0f;
        World.Tweens.Kill(bgMusic);
        FadeMusic(bgVol);
        bgMusic.Play();
    }

    public void PlayBGM(int index) => PlayBGM(index >= 0 && index < soundData.AudioBgs.Length ? soundData.AudioBgs[index] : null);

    public void PlaySoundWinHero() => PlayBGM(soundData.AudioWin);

    public void PlaySoundWinVillain() => PlayBGM(soundData.AudioLose);

    // Effects by identifier.

    public void PlayFxSound(Enum id)
    {
        switch (id)
        {
            case SingleKill kill:
                // A single kill gets a short confirmation, not a stinger.
                PlayFxSound(Pick(soundData.AudioSingleKills, (int)kill));
                break;
            case MultiKill kill:
                PlayStinger(Pick(soundData.AudioMultiKills, (int)kill));
                break;
            case LevelResult.Win:
                PlaySoundWinHero();
                break;
            case LevelResult.Lose:
                PlaySoundWinVillain();
                break;
            case GameSound.BGM:
            case GameSound.BGM_BONUS:
            case GameSound.BGM_BONUS_2:
                PlayBGM(RandomMusic());
                break;
            case GameSound.Footstep:
                PlayFootStep();
                break;
            case GameSound.Spin:
                PlaySoundSpin();
                break;
            case GameSound.Lobby:
                PlayBGM(soundData.AudioLobby);
                break;
            case Other.MineExplode:
                PlayFxSound(soundData.AudioMineExplode);
                break;
            case Other.ObjectExploded:
                PlayFxSound(soundData.ObjectExploded);
                break;
            case TypeSoundIngame type:
                PlaySoundCollectible(type);
                break;
            default:
                throw Unsupported(id);
        }
    }

    /// <summary>Positional effects: the clip plays on <paramref name="source"/> with the effects volume.</summary>
    public void PlayFxSound(Enum id, AudioSource source)
    {
        switch (id)
        {
            case Role role:
                // Roles beyond the attack table are skipped without a word.
                if ((int)role >= 0 && (int)role < soundData.AudioAttacks.Length)
                    PlayFxSound(soundData.AudioAttacks[(int)role], source);
                break;
            case BreakableObjectSound material:
                PlayFxSound(Pick(soundData.BreakableObjectSounds, (int)material), source);
                break;
            case Other.MineExplode:
                PlayFxSound(soundData.AudioMineExplode, source);
                break;
            case Other.FireExtinguished:
                PlayFxSound(soundData.AudioFireExtinguished, source);
                break;
            case Other.ObjectExploded:
                PlayFxSound(soundData.ObjectExploded, source);
                break;
            case Other.LightningScorch:
                PlayFxSound(soundData.AudioScorch, source);
                break;
            case Other.ExtinguisherSpray:
                PlayFxSound(soundData.AudioExtinguisherSpray, source);
                break;
            default:
                throw Unsupported(id);
        }
    }

    public void PlayFxSound(AudioClip? clip, AudioSource? source)
    {
        if (clip is null || source is null)
            return;
        source.Volume = fxSound.Volume;
        source.Clip = clip;
        source.Play();
    }

    /// <summary>A one-shot on the effects source.</summary>
    public void PlayFxSound(AudioClip? clip) => fxSound.PlayOneShot(clip);

    public void StopSound(Enum id)
    {
        switch (id)
        {
            case GameSound.BGM:
            case GameSound.Lobby:
                World.Tweens.Kill(bgMusic);
                FadeMusic(0f).OnComplete(stopMusic);
                break;
            case GameSound.Footstep:
                StopFootStep();
                break;
            case GameSound.Spin:
            case LevelResult:
            case TypeSoundIngame:
            case Other.MineExplode:
                StopFxSound();
                break;
            default:
                throw Unsupported(id);
        }
    }

    // Footsteps.

    public void PlayFootStep()
    {
        if (isPlayFootStep)
            return;
        fxSoundFootStep.Play();
        isPlayFootStep = true;
        logFirstMove?.Invoke();
    }

    public void StopFootStep()
    {
        fxSoundFootStep.Stop();
        isPlayFootStep = false;
    }

    public void StopFxSound() => fxSound.Stop();

    // Named one-shots.

    public void PlaySoundButton() => PlayFxSound(soundData.AudioClickBtn);

    public void PlaySoundSpin() => PlayFxSound(soundData.AudioSpinWheel);

    public void PlaySoundRevive() => PlayStinger(soundData.AudioRevive);

    public void PlaySoundReward() => PlayStinger(soundData.AudioReward);

    public void PlaySoundStartHero() => PlayStinger(soundData.AudioStartHero);

    public void PlaySoundStartVillain() => PlayStinger(soundData.AudioStartVillain);

    public void PlaySoundOverTime() => PlayStinger(soundData.AudioOverTime);

    public void PlaySoundFrezze() => PlayFxSound(soundData.AudioFrezze);

    public void PlaySoundLighting() => PlayFxSound(soundData.AudioLighting);

    public void PlaySoundCountdown() => PlayFxSound(soundData.AudioCountdown);

    public void PlaySoundKey() => PlayFxSound(soundData.AudioKey);

    public void PlaySoundSlapHit(AudioSource source) => PlayFxSound(soundData.AudioSlapHit, source);

    /// <summary>The collect clip of a pick-up's sound: <c>ListAudioCollects[t - 1]</c>; NONE plays nothing.</summary>
    public void PlaySoundCollectible(TypeSoundIngame t)
    {
        int index = (int)t - 1;
        if (index >= 0 && index < soundData.ListAudioCollects.Count)
            PlayFxSound(soundData.ListAudioCollects[index]);
    }

    // The screens' sounds.

    void IUiSounds.PlayButton() => PlaySoundButton();

    void IUiSounds.PlayFreeze() => PlaySoundFrezze();

    void IUiSounds.PlayLightning() => PlaySoundLighting();

    void IUiSounds.PlayReward() => PlaySoundReward();

    /// <summary>The role banner: the monster is announced as the villain, every armed role as a hero.</summary>
    void IUiSounds.PlayShowRole()
    {
        GameManager? game = GameManager.Instance;
        Role? role = game is { HasLevel: true } ? game.CurrentLevelManager?.player?.Role : null;
        if (role == Role.Monster)
            PlaySoundStartVillain();
        else
            PlaySoundStartHero();
    }

    void IUiSounds.PlayCountdown() => PlaySoundCountdown();

    void IUiSounds.PlayOverTime() => PlaySoundOverTime();

    void IUiSounds.PlaySingleKill(int index) => PlayFxSound(Pick(soundData.AudioSingleKills, index));

    void IUiSounds.PlayMultiKill(int index) => PlayStinger(Pick(soundData.AudioMultiKills, index));

    private void PlayStinger(AudioClip? clip)
    {
        if (clip is null)
            return;
        fxSound.PlayOneShot(clip);
        if (!fxSound.Mute && fxSound.Volume > 0f)
            duckUntil = Math.Max(duckUntil, World.Time.UnscaledTime + clip.Length);
    }

    private Tween FadeMusic(float to) =>
        World.Tweens.To(getMusicVolume, setMusicVolume, to, MusicFadeSeconds).SetEase(Ease.Linear).SetUpdate(true).SetTarget(bgMusic);

    private AudioClip? RandomMusic()
    {
        AudioClip[] all = soundData.AudioBgs;
        return all.Length == 0 ? null : all[World.CosmeticRandom.Next(all.Length)];
    }

    private static AudioClip? Pick(AudioClip[] clips, int index) => index >= 0 && index < clips.Length ? clips[index] : null;

    private static ArgumentException Unsupported(Enum? id) => new($"{id} is not supported", nameof(id));
}
