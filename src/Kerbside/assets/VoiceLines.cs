using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;

namespace Kerbside.Assets;

/// <summary>The recorded lines of the intro, loaded from assets/voice by name ("city_of_dreamers", "now_lets", "the_dream").</summary>
public static class VoiceLines
{
    // A clip never changes once made, so every world shares it.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, AudioClip> _cache = new();

    public static AudioClip Load(string name)
    {
        if (_cache.TryGetValue(name, out var clip)) return clip;
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "voice", name + ".wav");
        clip = File.Exists(path) ? WavLoader.Load(path) : null;
        if (clip == null) Log.Warn($"voice line {name} is missing ({path})");
        _cache[name] = clip;
        return clip;
    }
}
