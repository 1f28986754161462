using System.Numerics;
using Taxi.Engine;
using Taxi.Engine.UI;

namespace Taxi.Game.FrontEnd;

/// <summary>
/// The settings panel: control scheme, graphics quality, music, master volume and difficulty. It runs from
/// the menu's start, panel shown or not, so it is also what applies the stored volume, quality and music and
/// writes the defaults of a fresh profile. Every choice but the volume is stored at once; the volume is heard
/// at once and stored by the apply button.
/// </summary>
public sealed class SettingsPanel : Component
{
    public static readonly Vector3 KnobOn = new(25f, 0f, 0f);
    public static readonly Vector3 KnobOff = new(-25f, 0f, 0f);

    public Slider VolumeSlider = null!;
    public Widget ButtonControlsDot = null!, SteeringControlsDot = null!, TiltControlsDot = null!;
    /// <summary>Marker of "no on-screen controls" (keyboard and gamepad only); none where the panel has no such choice.</summary>
    public Widget? NoControlsDot;
    /// <summary>The scheme a new profile starts with: on the desktop, no on-screen controls.</summary>
    public int NewProfileControls = (int)Platform.Vehicle.ControlScheme.KeyboardAndGamepad;
    public Widget LowQualityDot = null!, MediumQualityDot = null!, HighQualityDot = null!;
    public Widget MusicToggle = null!;
    public Widget DifficultyToggle = null!;
    public AudioSource MainMenuMusic = null!;

    private Taxi.Game.State.Profile Profile => this.Game().Profile;

    protected override void Start()
    {
        var p = Profile;
        var store = p.Store;
        if (p.HasVolume)
        {
            VolumeSlider.Value = p.Volume;
            App.Audio.Volume = VolumeSlider.Value;
        }
        else
        {
            App.Audio.Volume = 1f;
            VolumeSlider.Value = 1f;
            p.Volume = 1f;
        }

        if (store.HasKey(State.ProfileKeys.SelectedControls))
        {
            switch (p.SelectedControls)
            {
                case 0: ShowControls(0); break;
                case 1: ShowControls(1); break;
                case 2: ShowControls(2); break;
                case 3: ShowControls(3); break;
            }
        }
        else
        {
            ShowControls(NewProfileControls);
            p.SelectedControls = NewProfileControls;
        }

        if (store.HasKey(State.ProfileKeys.SelectedQuality))
        {
            int q = p.SelectedQuality;
            if (q is >= 0 and <= 2) SetQuality(q);
        }
        else
        {
            SetQuality(1);
            p.SelectedQuality = 1;
        }

        if (!store.HasKey(State.ProfileKeys.Music))
        {
            p.Music = 1;
            MusicToggle.Transform.LocalPosition = KnobOn;
        }
        else if (p.Music == 1) MusicToggle.Transform.LocalPosition = KnobOn;
        else
        {
            MainMenuMusic.Stop();
            MusicToggle.Transform.LocalPosition = KnobOff;
        }

        if (store.HasKey(State.ProfileKeys.Difficulty))
            DifficultyToggle.Transform.LocalPosition = p.Difficulty == 1 ? KnobOn : KnobOff;
        else
        {
            p.Difficulty = 0;
            DifficultyToggle.Transform.LocalPosition = KnobOff;
        }
    }

    protected override void Update() => App.Audio.Volume = VolumeSlider.Value;

    public void SettingsApplyButton() => Profile.Volume = VolumeSlider.Value;

    public void ControlsButtons() { Profile.SelectedControls = 0; ShowControls(0); }
    public void ControlsSteering() { Profile.SelectedControls = 1; ShowControls(1); }
    public void ControlsTilt() { Profile.SelectedControls = 2; ShowControls(2); }
    /// <summary>Keyboard and gamepad only: the run shows no on-screen driving controls.</summary>
    public void ControlsNone() { Profile.SelectedControls = 3; ShowControls(3); }

    public void QualityLow() { SetQuality(0); Profile.SelectedQuality = 0; }
    public void QualityMed() { SetQuality(1); Profile.SelectedQuality = 1; }
    public void QualityHigh() { SetQuality(2); Profile.SelectedQuality = 2; }

    public void MusicToggleButton()
    {
        if (Profile.Music == 1)
        {
            Profile.Music = 0;
            MusicToggle.Transform.LocalPosition = KnobOff;
            MainMenuMusic.Stop();
        }
        else
        {
            Profile.Music = 1;
            MusicToggle.Transform.LocalPosition = KnobOn;
            MainMenuMusic.Play();
        }
    }

    public void DifficultyToggleButton()
    {
        if (Profile.Difficulty == 1)
        {
            Profile.Difficulty = 0;
            DifficultyToggle.Transform.LocalPosition = KnobOff;
        }
        else
        {
            Profile.Difficulty = 1;
            DifficultyToggle.Transform.LocalPosition = KnobOn;
        }
    }

    private void ShowControls(int scheme)
    {
        ButtonControlsDot.GameObject.SetActive(scheme == 0);
        SteeringControlsDot.GameObject.SetActive(scheme == 1);
        TiltControlsDot.GameObject.SetActive(scheme == 2);
        NoControlsDot?.GameObject.SetActive(scheme == 3);
    }

    private void SetQuality(int level)
    {
        App.Graphics.QualityLevel = level;
        LowQualityDot.GameObject.SetActive(level == 0);
        MediumQualityDot.GameObject.SetActive(level == 1);
        HighQualityDot.GameObject.SetActive(level == 2);
    }
}
