using Manor.Engine;
using Manor.Engine.Input;
using Manor.Engine.UI;

namespace Manor.Desktop.Scripting;

/// <summary>
/// Runs script steps between frames: the host calls <see cref="BeforeFrame"/> before each
/// <c>Runtime.Step</c>. At most one step starts per frame, so every step sees the effect of the one
/// before; <c>key</c> holds the script until the press and release have been seen, <c>wait</c> until
/// that much unscaled time has passed. A step that cannot be done ends the script with a failure.
/// </summary>
public sealed class ScriptRunner
{
    private readonly IReadOnlyList<ScriptStep> _steps;
    private readonly TextWriter _output;
    private readonly IScriptHost _host;
    private int _next;
    private double _waitUntil = double.NaN;
    private bool _waitingForInput;
    private Key? _releaseAfterWait;

    public ScriptRunner(IReadOnlyList<ScriptStep> steps, TextWriter output, IScriptHost host)
    {
        _steps = steps ?? throw new ArgumentNullException(nameof(steps));
        _output = output ?? throw new ArgumentNullException(nameof(output));
        _host = host ?? throw new ArgumentNullException(nameof(host));
    }

    /// <summary>Every step has run (or one failed).</summary>
    public bool IsFinished => Failure is not null || (_next >= _steps.Count && !IsBlocked);

    /// <summary>Why the script stopped early, with the line number; null while all is well.</summary>
    public string? Failure { get; private set; }

    /// <summary>Steps started so far.</summary>
    public int StepsRun => _next;

    private bool IsBlocked => _waitingForInput || !double.IsNaN(_waitUntil);

    public void BeforeFrame(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (Failure is not null) return;
        var input = runtime.GetSystem<InputSystem>();
        if (_waitingForInput)
        {
            if (input.Scripted.PendingActions > 0) return;
            _waitingForInput = false;
        }
        if (!double.IsNaN(_waitUntil))
        {
            if (runtime.Time.UnscaledTime + 1e-9 < _waitUntil) return;
            _waitUntil = double.NaN;
            if (_releaseAfterWait is Key held)
            {
                // The release is seen next frame; the next step starts after it.
                input.Scripted.ReleaseKey(held);
                _releaseAfterWait = null;
                return;
            }
        }
        if (_next >= _steps.Count) return;

        var step = _steps[_next++];
        try
        {
            Run(step, runtime, input);
        }
        catch (Exception ex)
        {
            Fail(step, ex.Message);
        }
    }

    private void Run(ScriptStep step, Runtime runtime, InputSystem input)
    {
        var ui = runtime.GetSystem<UiSystem>();
        switch (step.Kind)
        {
            case ScriptStepKind.Click:
                if (!ui.Click(step.Name!)) Fail(step, $"no visible, clickable widget '{step.Name}'");
                break;
            case ScriptStepKind.Type:
                if (!ui.Type(step.Name!, step.Text!)) Fail(step, $"no visible input field '{step.Name}' to type into");
                break;
            case ScriptStepKind.Key:
                input.Scripted.PressKey(step.Key);
                _waitingForInput = true;
                break;
            case ScriptStepKind.Wait:
                _waitUntil = runtime.Time.UnscaledTime + step.Seconds;
                break;
            case ScriptStepKind.Hold:
                input.Scripted.HoldKey(step.Key);
                _releaseAfterWait = step.Key;
                _waitUntil = runtime.Time.UnscaledTime + step.Seconds;
                break;
            case ScriptStepKind.Look:
                input.Scripted.MoveMouse(input.MousePosition + step.Delta);
                break;
            case ScriptStepKind.Screenshot:
                if (!_host.RequestScreenshot(step.Path!)) runtime.Log.Warning($"Script line {step.Line}: no window, screenshot skipped.");
                break;
            case ScriptStepKind.Where:
                _output.WriteLine(Manor.Game.Scenes.MatchProbe.Describe(runtime));
                foreach (var item in Manor.Game.Scenes.MatchProbe.Items(runtime)) _output.WriteLine("  " + item);
                _output.Flush();
                break;
            case ScriptStepKind.Place:
                if (!Manor.Game.Scenes.MatchProbe.Place(runtime, step.Cell, step.Yaw)) Fail(step, "no body to place: place works in a match in the manor");
                break;
            case ScriptStepKind.Widgets:
                foreach (var w in ui.VisibleWidgets()) _output.WriteLine(w.ToString());
                _output.Flush();
                break;
        }
    }

    private void Fail(ScriptStep step, string message) => Failure ??= $"line {step.Line}: {message}";
}
