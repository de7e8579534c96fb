using Raylib_cs;
using Image = Raylib_cs.Image;
using Mesh = Raylib_cs.Mesh;
using static Raylib_cs.Raylib;

namespace Desktop.Host;

/// <summary>
/// Sounds through raylib's audio device. Sounds load on first use from content/sounds by base
/// name (.wav or .ogg); a missing one is logged once and stays silent.
/// </summary>
sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Copies of one sound that may overlap (footsteps, taps in quick succession).</summary>
    const int Voices = 4;

    readonly string _folder;
    readonly Dictionary<string, (Sound[] voices, int next)> _sounds = new(StringComparer.OrdinalIgnoreCase);
    readonly HashSet<string> _missing = new(StringComparer.OrdinalIgnoreCase);

    RaylibAudio(string folder) => _folder = folder;

    /// <summary>Opens the audio device; returns null (and logs once) when there is none, so the game runs silent.</summary>
    public static RaylibAudio? TryOpen(string contentPath)
    {
        InitAudioDevice();
        if (!IsAudioDeviceReady())
        {
            Debug.LogWarning("no audio device: the game runs without sound");
            return null;
        }
        return new RaylibAudio(Path.Combine(contentPath, "sounds"));
    }

    string? Find(string name)
    {
        foreach (var ext in (ReadOnlySpan<string>)[".wav", ".ogg", ".mp3"])
        {
            var p = Path.Combine(_folder, name + ext);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public void PlaySound(string name, float volume, float pitch)
    {
        if (!_sounds.TryGetValue(name, out var entry))
        {
            if (_missing.Contains(name)) return;
            var path = Find(name);
            var first = path is null ? default : LoadSound(path);
            if (path is null || first.FrameCount == 0)
            {
                _missing.Add(name);
                Debug.LogWarning($"sound \"{name}\" not found in {_folder}; it stays silent");
                return;
            }
            var voices = new Sound[Voices];
            voices[0] = first;
            for (int i = 1; i < Voices; i++) voices[i] = LoadSoundAlias(first);
            entry = (voices, 0);
        }
        var s = entry.voices[entry.next];
        SetSoundVolume(s, volume);
        SetSoundPitch(s, Math.Clamp(pitch, 0.25f, 4f));
        Raylib.PlaySound(s);
        _sounds[name] = (entry.voices, (entry.next + 1) % Voices);
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    public void Dispose()
    {
        foreach (var (voices, _) in _sounds.Values)
        {
            for (int i = 1; i < voices.Length; i++) UnloadSoundAlias(voices[i]);
            UnloadSound(voices[0]);
        }
        _sounds.Clear();
        CloseAudioDevice();
    }
}
