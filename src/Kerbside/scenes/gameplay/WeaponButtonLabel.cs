using Kerbside.Frontend;
using Kerbside.Platform.Core;
using Kerbside.Platform.Storage;
using Kerbside.Platform.UI;

namespace Kerbside.Scenes.Gameplay;

/// <summary>The HUD's weapon button says which weapon it gives: the one chosen in the shop.</summary>
public sealed class WeaponButtonLabel : Behaviour
{
    public string[] names = System.Array.Empty<string>();
    private Text _caption;
    private int _shown = -1;

    protected override void OnCreate() => _caption = GetComponentInChildren<Text>();

    protected override void OnUpdate()
    {
        int chosen = StoredSettings.GetInt(ProgressKeys.Weapon);
        if (chosen == _shown || _caption == null) return;
        _shown = chosen;
        _caption.text = chosen >= 0 && chosen < names.Length ? ShortName(names[chosen]) : "GUN";
    }

    // The round button holds one short word.
    private static string ShortName(string name) => name switch
    {
        "SUBMACHINE GUN" => "SMG",
        "SNIPER RIFLE" => "SNIPER",
        "ASSAULT RIFLE" => "RIFLE",
        _ => name,
    };
}
