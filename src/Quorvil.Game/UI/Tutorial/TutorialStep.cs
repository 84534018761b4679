using System.Text.Json.Serialization;
using Quorvil.Platform.Scene;

namespace Quorvil.UI.Tutorial;

public enum HorizontalAlignment { Left = 0, Mid = 1, Right = 2 }

public enum VerticalAlignment { Top = 0, Mid = 1, Bottom = 2 }

/// <summary>Where the hand or the hint bubble sits relative to a step's target.</summary>
public struct Alignment
{
    public HorizontalAlignment horizontalAlignment;
    public VerticalAlignment verticalAlignment;

    public Alignment(HorizontalAlignment horizontal, VerticalAlignment vertical)
    {
        horizontalAlignment = horizontal;
        verticalAlignment = vertical;
    }
}

/// <summary>What a start event may carry: a target that replaces the step's own.</summary>
public sealed class TutorialEventArgs
{
    public Transform? NewTarget;
}

/// <summary>
/// One step of the tutorial, authored in content/tutorial.json. The target is named there
/// (<see cref="TargetName"/>) and looked up in the scene each time the step starts, so a rebuilt
/// scene never leaves a step pointing at a destroyed object.
/// </summary>
public sealed class TutorialStep
{
    public string StartEventName = "";
    public string FinishEventName = "";
    public float InvokeDelay;
    public bool AutoContinue;
    public bool ForceTargetHighlight;
    public bool BlockOtherElements;
    public bool UpdateTargetTransform;

    /// <summary>The name of the scene object the step points at; empty for a step with a hint only.</summary>
    [JsonPropertyName("Target")]
    public string TargetName = "";

    /// <summary>The object pointed at while the step runs (found by name, or given by the start event).</summary>
    [JsonIgnore]
    public Transform? Target;

    public bool ShowHandButton = true;
    public Alignment handAlignment;
    public Alignment hintAlignment;
    public string HintText = "";
    public float FontSize = 44;

    public override string ToString() => $"{StartEventName} → {FinishEventName}";
}
