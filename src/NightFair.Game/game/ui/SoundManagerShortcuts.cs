namespace NightFair.Game;

/// <summary>
/// The sound handlers that scene controls bind on <see cref="MainController"/>: each asks the sound
/// player (made if there is none yet) for one effect of the bundle "se" at its default repeat count.
/// </summary>
public static class SoundManagerShortcuts
{
    public static void PlaySE_mokuzai_btn() => Play("hako_open2");
    public static void PlaySE_mokuzai_open() => Play("hako_open");
    public static void PlaySE_panel_btn() => Play("pura_btn");
    public static void PlaySE_tetu_btn() => Play("pura_btn");
    public static void PlaySE_UI_btn() => Play("serif_tap");
    public static void PlaySE_UI_keybord() => Play("keyboard1");
    public static void PlaySE_UI_faild() => Play("stage10_err");

    static void Play(string effect) => SoundManager.Instance.playSE(effect, 0);
}
