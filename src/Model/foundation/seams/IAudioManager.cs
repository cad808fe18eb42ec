namespace Empire.Foundation.Seams;

/// <summary>The sound manager as the model uses it.</summary>
public interface IAudioManager
{
    bool IsMusicAllowed { get; set; }
    bool IsSFXAllowed { get; set; }
    void PlaySound(string p_name);

    /// <summary>Flips the music switch (the settings screen).</summary>
    void SwitchMusicBehaviour() => IsMusicAllowed = !IsMusicAllowed;

    /// <summary>Flips the effects switch (the settings screen).</summary>
    void SwitchSFXBehaviour() => IsSFXAllowed = !IsSFXAllowed;
}
