using System.Text.Json;
using System.Text.Json.Nodes;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Timing;
using Pelmora.Engine.UI;
using Pelmora.Game.Features.Tutorial;
using Pelmora.Game.Tests.CityWorld;
using Pelmora.Game.Tests.Economy;

namespace Pelmora.Game.Tests.Tutorial;

/// <summary>
/// The small city of <see cref="WorldFixture"/> with a tutorial of its own: steps 1 to <see cref="LastStep"/>, each a
/// message with an OK button unless a test gives the step's row or profile. The tutorial is not skipped.
/// </summary>
internal sealed class TutorialFixture : IDisposable
{
    public const string Button = "UIRoot/tutorial/popup/button";

    private readonly Dictionary<int, JsonObject> rows = new();
    private readonly Dictionary<int, JsonObject> profiles = new();

    public TutorialFixture(int lastStep = 30)
    {
        LastStep = lastStep;
        World = new WorldFixture();
        World.Economy.SkipTutorial = false;
    }

    public WorldFixture World { get; }

    public EconomyFixture Economy => World.Economy;

    public HeadlessHost Host => World.Host;

    public int LastStep { get; }

    public TutorialController Tutorial => TutorialController.Instance ?? throw new InvalidOperationException("No tutorial");

    public TutorialUIController Overlay => TutorialUIController.Instance ?? throw new InvalidOperationException("No overlay");

    public int Step => Tutorial.getCurrentStep();

    /// <summary>Sets fields of a step's row ("closeStepExplicitly": true, ...).</summary>
    public TutorialFixture Row(int step, object fields)
    {
        rows[step] = Merge(rows.GetValueOrDefault(step), fields);
        return this;
    }

    /// <summary>Sets fields of a step's profile.</summary>
    public TutorialFixture Profile(int step, object fields)
    {
        profiles[step] = Merge(profiles.GetValueOrDefault(step), fields);
        return this;
    }

    /// <summary>Writes the tutorial and starts the city; <paramref name="beforeLoad"/> runs after the engine's reset, before the scene.</summary>
    public void Start(Action? beforeLoad = null)
    {
        var steps = new JsonArray();
        var screens = new JsonArray();
        for (int i = 1; i <= LastStep; i++)
        {
            JsonObject row = Merge(new JsonObject { ["step"] = i }, null);
            foreach ((string key, JsonNode? value) in rows.GetValueOrDefault(i) ?? new JsonObject())
            {
                row[key] = value?.DeepClone();
            }
            steps.Add(row);
            JsonObject screen = new() { ["step"] = i, ["text"] = "tut_" + i, ["button"] = "tutorialOk" };
            foreach ((string key, JsonNode? value) in profiles.GetValueOrDefault(i) ?? new JsonObject())
            {
                screen[key] = value?.DeepClone();
            }
            screens.Add(screen);
        }
        Economy.WriteResource("tutorial/tutorialSteps.json", new JsonObject { ["tutorialSteps"] = steps }.ToJsonString());
        Economy.WriteResource("tutorial/tutorialProfiles.json", new JsonObject { ["list_tutorialProfile"] = screens }.ToJsonString());
        if (beforeLoad != null)
        {
            Economy.Restart(beforeLoad: beforeLoad);
        }
        else
        {
            World.Start();
        }
        Host.Step(2);
    }

    public void Restart()
    {
        Economy.Stop();
        World.Start();
        Host.Step(2);
    }

    /// <summary>Waits until the step's button takes taps, then taps it; false when no button is shown.</summary>
    public bool Press()
    {
        if (!Host.StepUntil(() => UIRoot.FindByPath(Button) is UIButton { Interactable: true }, 120))
        {
            return false;
        }
        return Host.Tap(Button);
    }

    /// <summary>Presses the steps' buttons until <paramref name="step"/> is the open step.</summary>
    public void PressUntil(int step)
    {
        for (int guard = 0; guard < 200 && !(Step == step && Tutorial.inActiveStep); guard++)
        {
            Assert.True(Press(), $"step {Step} shows no button");
            Host.Step(2);
        }
        Assert.Equal(step, Step);
        Assert.True(Tutorial.inActiveStep);
    }

    /// <summary>Steps frames for <paramref name="seconds"/> of real time.</summary>
    public void Wait(double seconds) => Host.StepSeconds(seconds);

    public double Now => GameTime.RealtimeSinceStartup;

    /// <summary>The "tutorial" events sent so far for a step.</summary>
    public int Reported(int step) => Economy.AnalyticsEvents().Count(e => e.Event == "tutorial" && e.Params.GetValueOrDefault("step") == step.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private static JsonObject Merge(JsonObject? into, object? fields)
    {
        JsonObject result = into?.DeepClone().AsObject() ?? new JsonObject();
        if (fields != null)
        {
            foreach ((string key, JsonNode? value) in JsonSerializer.SerializeToNode(fields)!.AsObject())
            {
                result[key] = value?.DeepClone();
            }
        }
        return result;
    }

    public void Dispose() => World.Dispose();
}
