/*
 * Plays short scripted moments of the driving scene without a window and saves the sound of each
 * as a WAV file. Every Shot builds its own host, loads the scene and hands its script the host and
 * a function, ears, that runs the game for some seconds while mixing its audio. Game time moves
 * only inside ears, so a script sets an input and then calls ears to let it be heard.
 */
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;
using BusRoute.Game.Story;

// Usage: BusRoute.SoundShots OUTDIR
// Each moment runs the driving scene headless, mixes what plays and writes OUTDIR/<moment>.wav.
string dir = args.Length > 0 ? args[0] : ".";
Directory.CreateDirectory(dir);
Log.ToStandardError = false;

Shot("drive", 0, 2, (h, ears) =>
{
    AnswerBriefing(h, ears);
    Sim().GetComponent<EngineSwitch>()!.Toggle();
    ears(2f);
    for (int round = 0; round < 2; round++)
    {
        h.Input.SetControl(Control.Throttle, 1f);
        ears(4f);
        h.Input.SetControl(Control.Throttle, 0f);
        ears(3f);
    }
    h.Input.SetControl(Control.Brake, 1f);
    ears(3f);
    h.Input.SetControl(Control.Brake, 0f);
    Sim().GetComponent<EngineSwitch>()!.Toggle();
    ears(1.5f);
});
Shot("horn", 0, 2, (h, ears) =>
{
    ears(1f);
    h.Input.SetControl(Control.Horn, 1f);
    // Six frames at 1/60 s with the horn held; the 2 s after release record what follows.
    ears(0.1f);
    h.Input.SetControl(Control.Horn, 0f);
    ears(2f);
});
Shot("win", 0, 2, (h, ears) => { ears(1.5f); Sim().Success(); ears(4f); });
Shot("music-button", 0, 2, (h, ears) =>
{
    ears(5f);
    // With the 5 s before it, the three presses make a 23 s recording.
    for (int press = 0; press < 3; press++) { h.PressButton("MUSIC"); ears(6f); }
});
Shot("fly-climb", 2, 2, (h, ears) =>
{
    h.Prefs.SetInt(PrefKeys.HeliTutorial, 1);
    ears(0.5f);
    Sim().GetComponent<EngineSwitch>()!.Toggle();
    ears(1f);
    h.Input.SetHeld(Key.Space, true);
    ears(4f);
    h.Input.SetHeld(Key.Space, false);
    ears(3f);
    h.Input.SetHeld(Key.Space, true);
    ears(2f);
    h.Input.SetHeld(Key.Space, false);
    ears(3f);
});
return 0;

static Gamebus_Simulator Sim() => Gamebus_Simulator.ins!;

static void AnswerBriefing(GameHost h, Action<float> ears)
{
    // One Enter press per frame until the dialogue closes, at most 300 frames or 5 s. A null
    // instance fails the pattern and ends the loop too.
    for (int i = 0; i < 300 && Dialoges_Game.instance?.chatting is { ActiveInHierarchy: true }; i++)
    {
        h.Input.Press(Key.Enter);
        ears(1f / 60f);
    }
}

void Shot(string name, int mode, int level, Action<GameHost, Action<float>> play)
{
    const float dt = 1f / 60f;
    using var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = 5 });
    // The mode, level and preferences are set before LoadScene, so the scene starts with them in
    // place.
    GameScenes.ApplyLaunchChoice(host, mode, level);
    host.Prefs.SetInt(PrefKeys.HeliTutorial, 1);
    host.Prefs.SetFloat(PrefKeys.MusicVolume, 1f);
    host.Prefs.SetFloat(PrefKeys.SoundVolume, 1f);
    host.LoadScene(SceneNames.GamePlay);
    var mixer = new AudioMixer(44100);
    void Ears(float seconds)
    {
        // The small margin keeps rounding in t from adding a frame: 1/60 s runs one frame, 0.1 s
        // runs six.
        for (float t = 0; t < seconds - 1e-4f; t += dt) { host.Frame(dt); mixer.Mix(host.Audio, dt); }
    }
    Ears(0.1f);
    // Drops the sound of the first 0.1 s, so the file begins with the script.
    mixer.Clear();
    play(host, Ears);
    string path = Path.Combine(dir, name + ".wav");
    File.WriteAllBytes(path, AudioClip.ToWav(mixer.ToClip(name)));
    Console.WriteLine($"{path}: {mixer.Output.Count / 44100f:0.0} s, peak {AudioMixer.Peak(mixer.Output):0.000}, " +
                      $"music {AudioMixer.RmsDb(mixer.MusicPart):0.0} dB, effects {AudioMixer.RmsDb(mixer.EffectsPart):0.0} dB, " +
                      $"most music at once {mixer.MostMusicAtOnce}");
}
