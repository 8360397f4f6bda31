/*
 * Prepares what the later procedures rely on: the launcher UI and a supported language. OnEnter
 * does both in one go, and the first OnUpdate after it moves on to ProcedureSplash. The language
 * comes from the stored preference if there is one, otherwise from the localization module, and
 * falls back to English.
 */
using Launcher;
using Plat.Framework;
using Plat.Packages;

namespace Procedure;

/// <summary>The entrance: brings up the launcher UI, settles the language and passes on to the splash.</summary>
public class ProcedureLaunch : ProcedureBase
{
    private const string LanguageKey = "Setting.Language";

    private IAudioModule? _audioModule;

    public override bool UseNativeDialog => true;

    protected override void OnInit(ProcedureFsm owner)
    {
        _audioModule = Modules.Get<IAudioModule>();
        base.OnInit(owner);
    }

    protected override void OnEnter(ProcedureFsm owner)
    {
        base.OnEnter(owner);
        LauncherMgr.Initialize();
        InitLanguageSettings();
    }

    /// <summary>
    /// Leaves on the first update without checking anything, so work added to OnEnter has to be
    /// complete when OnEnter returns.
    /// </summary>
    protected override void OnUpdate(ProcedureFsm owner, float elapsed, float realElapsed)
    {
        base.OnUpdate(owner, elapsed, realElapsed);
        ChangeState<ProcedureSplash>(owner);
    }

    private void InitLanguageSettings()
    {
        // In editor simulation an unspecified editor language leaves the localization module
        // untouched; a missing settings object counts as code 0.
        if (_resourceModule.PlayMode == PlayMode.EditorSimulation && (Settings.Current?.EditorLanguage ?? 0) == (int)Language.Unspecified)
            return;
        var localization = Modules.Get<ILocalizationModule>();
        var language = localization.CurrentLanguage;
        if (Prefs.HasKey(LanguageKey))
        {
            // A text that names no language throws and leaves the module's current language as the
            // candidate. A number parses even if no member has that value; the check below
            // replaces it.
            try
            {
                // The standard parse: exact case, and a decimal code stands for the language of that code.
                language = Enum.Parse<Language>(Prefs.GetString(LanguageKey), ignoreCase: false);
            }
            catch (Exception ex)
            {
                Log.Error("Init language error, reason {0}", ex.ToString());
            }
        }
        // Applies to the preference and the module's language alike. Only a replaced language is
        // saved, so the next start reads a supported value.
        if (language is not (Language.ChineseSimplified or Language.ChineseTraditional or Language.English))
        {
            Prefs.SetString(LanguageKey, Language.English.ToString());
            Prefs.Save();
            language = Language.English;
        }
        localization.CurrentLanguage = language;
        Log.Info("Init language settings complete, current language is '{0}'.", language);
    }

    // Kept for when the launcher applies the stored sound settings; nothing calls it yet.
    private void InitSoundSettings()
    {
        var audio = _audioModule ?? Modules.Get<IAudioModule>();
        audio.MusicEnabled = !Prefs.GetBool("Setting.MusicMuted", false);
        audio.MusicVolume = Prefs.GetFloat("Setting.MusicVolume", 1f);
        audio.SoundEnabled = !Prefs.GetBool("Setting.SoundMuted", false);
        audio.SoundVolume = Prefs.GetFloat("Setting.SoundVolume", 1f);
        audio.UISoundEnabled = !Prefs.GetBool("Setting.UISoundMuted", false);
        audio.UISoundVolume = Prefs.GetFloat("Setting.UISoundVolume", 1f);
        Log.Info("Init sound settings complete.");
    }
}
