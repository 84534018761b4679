/*
 * Turns the tutorial file into a checked list of steps. Load has ContentReader deserialize it into
 * a TutorialFile, then walks the steps in order and throws at the first broken rule, so one call
 * reports one problem. The list it returns is the deserialized one, changed only where a null
 * target name becomes empty.
 */
using Quorvil.Configs;
using Quorvil.Platform.Json;

namespace Quorvil.UI.Tutorial;

/// <summary>The file's shape: the steps in tutorial order.</summary>
public sealed class TutorialFile
{
    public List<TutorialStep> Steps = new();
}

/// <summary>Reads content/tutorial.json and refuses a file the tutorial could not run, naming the file and the place.</summary>
public static class TutorialContent
{
    public const string FileName = "tutorial.json";

    public static List<TutorialStep> Load(string path)
    {
        var file = ContentReader.Read<TutorialFile>(path, ContentLoader.Options);
        // A missing key keeps the initializer's empty list; only an explicit null gets here.
        var steps = file.Steps ?? throw new ContentException(path, "at $.Steps", "the list of steps is null; write [] for no steps.");
        for (int i = 0; i < steps.Count; i++)
        {
            string at = $"at $.Steps[{i}]";
            var step = steps[i] ?? throw new ContentException(path, at, "a step is null; remove it or write the step.");
            if (string.IsNullOrWhiteSpace(step.StartEventName)) throw new ContentException(path, at, "the step needs a \"StartEventName\".");
            if (string.IsNullOrWhiteSpace(step.FinishEventName)) throw new ContentException(path, at, "the step needs a \"FinishEventName\".");
            // NaN compares false with everything, so the range test alone would let it through; 0
            // is accepted.
            if (!float.IsFinite(step.InvokeDelay) || step.InvokeDelay < 0) throw new ContentException(path, at, $"\"InvokeDelay\" is {step.InvokeDelay}; use a number of seconds ≥ 0.");
            if (!float.IsFinite(step.FontSize) || step.FontSize <= 0) throw new ContentException(path, at, $"\"FontSize\" is {step.FontSize}; use a size above 0.");
            if (string.IsNullOrWhiteSpace(step.HintText)) throw new ContentException(path, at, "the step needs a \"HintText\" localization key.");
            // Has to precede the Length test below, which would fail on null.
            step.TargetName ??= "";
            CheckAlignment(path, at + ".handAlignment", step.handAlignment);
            CheckAlignment(path, at + ".hintAlignment", step.hintAlignment);
            if ((step.ForceTargetHighlight || step.BlockOtherElements) && step.TargetName.Length == 0)
                throw new ContentException(path, at, "a step that highlights or blocks needs a \"Target\" to leave free.");
        }
        return steps;
    }

    private static void CheckAlignment(string path, string at, Alignment a)
    {
        // An enum can hold an undeclared number such as 3, on which TutorialPlacement's switches
        // would throw mid-step; an omitted alignment is Left, Top and passes.
        if (!Enum.IsDefined(a.horizontalAlignment) || !Enum.IsDefined(a.verticalAlignment))
            throw new ContentException(path, at, "use Left, Mid or Right and Top, Mid or Bottom.");
    }
}
