using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Engine.Automation;

/// <summary>
/// Plays an automation script against the running UI, one command at a time at the end of each frame.
/// Taps, drags, keys and typing go through the input snapshot as synthetic input, so blockers and the global
/// block flag apply to them as to the player. A failing line stops the script and quits with exit code 1,
/// logging the line and the reason.
/// </summary>
/// <remarks>
/// Commands: wait SECONDS | frames N | tap TARGET | drag TARGET TARGET | key NAME | type TEXT | shot FILE |
/// expect TEXT | see TARGET | dump FILE | waitfile FILE | timeout SECONDS | quit. TARGET is a widget name or the text
/// it shows; arguments with blanks go in double quotes. tap, drag, expect and see wait up to <see cref="Timeout"/>
/// seconds for their widget or text, waitfile as long for a file (another program's or a test's signal); timeout
/// changes that time for the lines after it.
/// </remarks>
public sealed class ScriptRunner
{
    private readonly EngineHost _host;
    private readonly UiSystem _ui;
    private readonly Action<string>? _screenshot;
    private readonly string? _outputDir;
    private readonly List<ScriptCommand> _commands;
    private int _next;
    private Func<GameClock, bool>? _waitUntil;
    private bool _attached;

    private ScriptRunner(EngineHost host, UiSystem ui, string name, List<ScriptCommand> commands, Action<string>? screenshot, string? outputDir)
    {
        _host = host;
        _ui = ui;
        Name = name;
        _commands = commands;
        _screenshot = screenshot;
        _outputDir = outputDir;
    }

    /// <summary>
    /// Starts the script at <paramref name="path"/> on <paramref name="host"/>'s frame loop. Screenshots go through
    /// <paramref name="screenshot"/> (the window's capture), else through the renderer, which writes nothing headless.
    /// Shot and dump files with a relative name go to <paramref name="outputDir"/> (the working folder when null),
    /// so a run never scatters them where it happened to start.
    /// </summary>
    public static ScriptRunner Attach(EngineHost host, UiSystem ui, string path, Action<string>? screenshot = null, string? outputDir = null)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var failed = new ScriptRunner(host, ui, path, new List<ScriptCommand>(), screenshot, outputDir);
            failed.Fail(0, $"cannot read the script: {e.Message}");
            return failed;
        }
        return FromText(host, ui, text, path, screenshot, outputDir);
    }

    /// <summary>Starts a script given as text (tests).</summary>
    public static ScriptRunner FromText(EngineHost host, UiSystem ui, string script, string name = "script", Action<string>? screenshot = null,
        string? outputDir = null)
    {
        List<ScriptCommand> commands;
        try
        {
            commands = ScriptCommand.Parse(script);
        }
        catch (ScriptException e)
        {
            var failed = new ScriptRunner(host, ui, name, new List<ScriptCommand>(), screenshot, outputDir);
            failed.Fail(e.Line, e.Message);
            return failed;
        }
        var runner = new ScriptRunner(host, ui, name, commands, screenshot, outputDir);
        runner._attached = true;
        host.FrameEnded += runner.OnFrameEnded;
        Log.Info(outputDir == null
            ? $"script {name}: {commands.Count} commands"
            : $"script {name}: {commands.Count} commands, shots and dumps go to {outputDir}");
        return runner;
    }

    public string Name { get; }
    /// <summary>Seconds of unscaled game time that tap, drag, expect, see and waitfile wait for what they need.</summary>
    public double Timeout { get; set; } = 5;
    public bool Finished { get; private set; }
    public bool Failed { get; private set; }
    /// <summary>"line N: reason" of the failure.</summary>
    public string? Failure { get; private set; }
    /// <summary>The line of the command running now.</summary>
    public int CurrentLine { get; private set; }

    public void Detach()
    {
        if (!_attached) return;
        _attached = false;
        _host.FrameEnded -= OnFrameEnded;
    }

    private void OnFrameEnded(GameClock clock)
    {
        try
        {
            Step(clock);
        }
        catch (ScriptException e)
        {
            Fail(e.Line, e.Message);
        }
        catch (Exception e)
        {
            Fail(CurrentLine, $"{e.GetType().Name}: {e.Message}");
        }
    }

    private void Step(GameClock clock)
    {
        // a bounded number of commands per frame, so a script of only instant commands still lets frames run
        for (int guard = 0; guard < 64 && !Finished; guard++)
        {
            if (_waitUntil != null)
            {
                if (!_waitUntil(clock)) return;
                _waitUntil = null;
            }
            if (_next >= _commands.Count)
            {
                Finish("finished");
                return;
            }
            var cmd = _commands[_next++];
            CurrentLine = cmd.Line;
            Run(cmd, clock);
        }
    }

    private InputState Input => _ui.Input;
    private UiRoot Root => _ui.Root;

    private void Run(ScriptCommand cmd, GameClock clock)
    {
        switch (cmd.Verb)
        {
            case "wait":
            {
                double seconds = Number(cmd, 0);
                double until = clock.UnscaledTime + seconds;
                _waitUntil = c => c.UnscaledTime >= until - 1e-9;
                break;
            }
            case "frames":
            {
                long n = (long)Number(cmd, 0);
                long until = clock.FrameCount + n;
                _waitUntil = c => c.FrameCount >= until;
                break;
            }
            case "tap":
            {
                var target = Arg(cmd, 0, "a target");
                WaitFor<UiQuery.Seen>(cmd, clock, () => Accepting() ? UiQuery.Find(Root, target) : null, seen =>
                {
                    Input.QueueTapLogical(UiQuery.Center(seen));
                    WaitForInput();
                }, $"no visible widget named or showing '{target}' while input was accepted");
                break;
            }
            case "drag":
            {
                var from = Arg(cmd, 0, "a start target");
                var to = Arg(cmd, 1, "an end target");
                WaitFor<(UiQuery.Seen, UiQuery.Seen)>(cmd, clock, () => Accepting() && UiQuery.Find(Root, from) is { } a && UiQuery.Find(Root, to) is { } b ? (a, b) : null, pair =>
                {
                    var p0 = UiQuery.Center(pair.Item1);
                    var p1 = UiQuery.Center(pair.Item2);
                    Input.QueuePointerDownLogical(p0);
                    const int steps = 8;
                    for (int i = 1; i <= steps; i++) Input.QueuePointerMoveLogical(Vector2.Lerp(p0, p1, i / (float)steps));
                    Input.QueuePointerUpLogical(p1);
                    WaitForInput();
                }, $"no visible widgets '{from}' and '{to}'");
                break;
            }
            case "key":
            {
                var (key, ctrl, shift) = ParseKey(cmd, Arg(cmd, 0, "a key name"));
                WhenAccepting(cmd, clock, () => Input.QueueKey(key, ctrl, shift));
                break;
            }
            case "type":
                if (cmd.Rest.Length == 0) throw new ScriptException(cmd.Line, "type needs text");
                WhenAccepting(cmd, clock, () => Input.QueueText(cmd.Rest));
                break;
            case "shot":
            {
                var file = OutputPath(Arg(cmd, 0, "a file name"));
                if (_screenshot != null) _screenshot(file);
                else if (!_ui.Renderer.SaveScreenshot(file)) Log.Info($"script: shot {file} skipped, no window to capture (headless)");
                break;
            }
            case "expect":
            {
                var text = cmd.Rest;
                if (text.Length == 0) throw new ScriptException(cmd.Line, "expect needs text");
                WaitFor<UiQuery.Seen>(cmd, clock, () => UiQuery.FindText(Root, text), _ => { }, $"no visible text '{text}'");
                break;
            }
            case "dump":
            {
                var file = OutputPath(Arg(cmd, 0, "a file name"));
                var dir = Path.GetDirectoryName(Path.GetFullPath(file));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllText(file, UiDump.ToJson(Root));
                break;
            }
            case "see":
            {
                var target = Arg(cmd, 0, "a target");
                WaitFor<UiQuery.Seen>(cmd, clock, () => UiQuery.Find(Root, target), _ => { }, $"no visible widget named or showing '{target}'");
                break;
            }
            case "waitfile":
            {
                var file = OutputPath(Arg(cmd, 0, "a file name"));
                WaitFor<bool>(cmd, clock, () => File.Exists(file) ? true : null, _ => { }, $"no file {file}");
                break;
            }
            case "timeout":
                Timeout = Number(cmd, 0);
                break;
            case "quit":
                Finish("quit");
                _host.Quit(0);
                break;
        }
    }

    // While a screen animates the game takes no input; a player taps again once it has settled, so a script
    // waits for that instead of losing the input on a slow machine.
    private bool Accepting() => !_ui.Events.BlockInput;

    private void WhenAccepting(ScriptCommand cmd, GameClock clock, Action send) =>
        WaitFor<bool>(cmd, clock, () => Accepting() ? true : null, _ =>
        {
            send();
            WaitForInput();
        }, "input stayed blocked");

    private string OutputPath(string file) =>
        _outputDir == null || Path.IsPathRooted(file) ? file : Path.Combine(_outputDir, file);

    /// <summary>Polls <paramref name="find"/> each frame until it finds something, then acts; fails after the time-out.</summary>
    private void WaitFor<T>(ScriptCommand cmd, GameClock clock, Func<T?> find, Action<T> act, string failure) where T : struct
    {
        double deadline = clock.UnscaledTime + Timeout;
        _waitUntil = c =>
        {
            if (find() is not { } found)
            {
                if (c.UnscaledTime >= deadline)
                    throw new ScriptException(cmd.Line, $"{failure} within {Timeout.ToString(CultureInfo.InvariantCulture)} s");
                return false;
            }
            _inputQueued = false;
            act(found);
            if (!_inputQueued) return true;
            WaitForInput();
            return false;
        };
    }

    private bool _inputQueued;

    /// <summary>The next command waits until the frames have consumed the queued synthetic input.</summary>
    private void WaitForInput()
    {
        _inputQueued = true;
        _waitUntil = _ => Input.PendingSynthetic == 0;
    }

    private void Finish(string how)
    {
        if (Finished) return;
        Finished = true;
        Detach();
        Log.Info($"script {Name}: {how}");
    }

    private void Fail(int line, string reason)
    {
        Failed = true;
        Failure = $"line {line}: {reason}";
        Finished = true;
        Detach();
        Log.Error($"script {Name} failed at line {line}: {reason}{WhatIsOnScreen()}");
        _host.Quit(1);
    }

    /// <summary>
    /// The screens up front when a script fails, and a dump of the whole tree beside its other output, so a failure
    /// seen only on another machine can still be read.
    /// </summary>
    private string WhatIsOnScreen()
    {
        try
        {
            static bool Shown(Widget w) => w.Active && w.Visible;
            // The layers (screens, banners) and what each of them shows.
            var layers = Root.Children.Where(Shown).SelectMany(c => c.Children.Where(Shown).DefaultIfEmpty(c));
            var fronts = layers.Select(l => l.Children.Where(Shown).Select(w => w.Name).ToList() is { Count: > 0 } inside
                ? $"{l.Name} [{string.Join(", ", inside)}]" : l.Name).ToList();
            string dump = "";
            if (_outputDir != null)
            {
                Directory.CreateDirectory(_outputDir);
                var file = Path.Combine(_outputDir, "script_failure.json");
                File.WriteAllText(file, UiDump.ToJson(Root));
                dump = $"; the screen is dumped to {file}";
            }
            return $"; on screen: {string.Join(", ", fronts)}{dump}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return $"; the screen could not be dumped ({e.Message})";
        }
    }

    private static string Arg(ScriptCommand cmd, int i, string what) =>
        i < cmd.Args.Count ? cmd.Args[i] : throw new ScriptException(cmd.Line, $"{cmd.Verb} needs {what}");

    private static double Number(ScriptCommand cmd, int i)
    {
        var s = Arg(cmd, i, "a number");
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v < 0 || double.IsNaN(v) || double.IsInfinity(v))
            throw new ScriptException(cmd.Line, $"'{s}' is not a number of {(cmd.Verb == "frames" ? "frames" : "seconds")}");
        return v;
    }

    private static (Key, bool, bool) ParseKey(ScriptCommand cmd, string name)
    {
        bool ctrl = false, shift = false;
        var parts = name.Split('+', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0) throw new ScriptException(cmd.Line, "key needs a key name");
        for (int i = 0; i < parts.Length - 1; i++)
        {
            if (parts[i].Equals("ctrl", StringComparison.OrdinalIgnoreCase) || parts[i].Equals("control", StringComparison.OrdinalIgnoreCase)) ctrl = true;
            else if (parts[i].Equals("shift", StringComparison.OrdinalIgnoreCase)) shift = true;
            else throw new ScriptException(cmd.Line, $"unknown modifier '{parts[i]}'");
        }
        var k = parts[^1];
        if (k.Equals("back", StringComparison.OrdinalIgnoreCase) || k.Equals("esc", StringComparison.OrdinalIgnoreCase)) return (Key.Escape, ctrl, shift);
        if (k.Length == 1 && char.IsAsciiDigit(k[0])) k = "D" + k;
        if (Enum.TryParse<Key>(k, true, out var key) && key != Key.None && Enum.IsDefined(key)) return (key, ctrl, shift);
        throw new ScriptException(cmd.Line, $"unknown key '{name}'");
    }
}
