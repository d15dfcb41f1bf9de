/*
 * Handles the records that concern the player as a whole: bringing the state up to date, writing
 * attributes, changing the name and moving through the tutorial. The attribute handlers share one
 * generic base and differ in the value type and in the conversion they pass to it. Bad input is
 * refused with InvalidRequestException before the handler changes the profile. The tutorial
 * handlers keep two profile values in step, the current step and the pending battle, and leave the
 * second to OnboardingBattles.
 */
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Model.SatchelModel;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Sandbox;

namespace Vantor.Meta.Backend;

/// <summary>Initialises a new player once; the periodic rules of later records join it here.</summary>
public sealed class ActualizePlayerCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<ActualizePlayerCommand>
{
    public void Handle(ICommandContext context, ActualizePlayerCommand command)
    {
        // Setup comes first because it grants the starting content and sets the first tutorial
        // step, which the calls below then work on. For a player who already has the NewPlayer
        // marker it returns at once.
        NewPlayerSetup.InitialiseWhenNew(player, analytics);
        // With battle 1 pending and the profile on step 2, this puts the profile back on step 1;
        // any other step is left alone.
        OnboardingBattles.Resume(player);
        // Time is taken from the record's creation, not from the clock, and the economy and the
        // quests get the same instant.
        var now = DateTime.SpecifyKind(context.CreatedAt, DateTimeKind.Utc);
        EconomyActualization.Actualize(player, now);
        QuestBackend.Actualize(player, analytics, now);
    }
}

/// <summary>
/// Writes each entry of an attribute record at its path; the whole record is refused, with nothing written, when
/// any path is not one a client may write.
/// </summary>
public abstract class ApplyAttributeCommandHandler<T>(Player player)
{
    /// <summary>
    /// Works in two passes: the first checks paths and converts values into a list, the second
    /// writes that list. An exception from the path check or from toValue therefore leaves the
    /// attributes untouched, even when earlier entries were valid.
    /// </summary>
    protected void Apply(ApplyAttributeCommand<T> command, Func<T, BundleValue> toValue)
    {
        ArgumentNullException.ThrowIfNull(command);
        var attributes = command.Attributes ?? throw new InvalidRequestException("An attribute record needs its attributes.");
        if (attributes.Count > MetaLimits.MaxAttributesPerRecord)
            throw new InvalidRequestException("An attribute record writes at most " + MetaLimits.MaxAttributesPerRecord + " attributes; this one has " + attributes.Count + ".");
        var checkedEntries = new List<(BundlePath Path, BundleValue Value)>(attributes.Count);
        foreach (var (path, value) in attributes)
        {
            // The checked path is kept and used for the write, not the raw one from the record.
            var checkedPath = AttributePaths.Check(path);
            if (value is null)
                throw new InvalidRequestException("The attribute '" + checkedPath.Value + "' has no value.");
            checkedEntries.Add((checkedPath, toValue(value)));
        }

        // Writing starts only here, once the whole record has passed.
        var bundle = player.Profile.RawProfile.Attributes;
        foreach (var (path, value) in checkedEntries)
            bundle.Set(path, value);
    }
}

public sealed class ApplyStringAttributeCommandHandler(Player player)
    : ApplyAttributeCommandHandler<string>(player), ICommandHandler<ApplyStringAttributeCommand>
{
    public void Handle(ICommandContext context, ApplyStringAttributeCommand command) => Apply(command, static value => MetaLimits.CheckedText(value));
}

public sealed class ApplyIntAttributeCommandHandler(Player player)
    : ApplyAttributeCommandHandler<int>(player), ICommandHandler<ApplyIntAttributeCommand>
{
    public void Handle(ICommandContext context, ApplyIntAttributeCommand command) => Apply(command, static value => value);
}

public sealed class ApplyIntArrayAttributeCommandHandler(Player player)
    : ApplyAttributeCommandHandler<List<int>>(player), ICommandHandler<ApplyIntArrayAttributeCommand>
{
    public void Handle(ICommandContext context, ApplyIntArrayAttributeCommand command) =>
        // The wire carries integer lists as 64-bit ones; storing that form keeps a predicted record equal to the peer's.
        Apply(command, static value => MetaLimits.CheckedArray(value).Select(static element => (long)element).ToArray());
}

public sealed class ApplyStringArrayAttributeCommandHandler(Player player)
    : ApplyAttributeCommandHandler<List<string>>(player), ICommandHandler<ApplyStringArrayAttributeCommand>
{
    /// <summary>
    /// Both limits apply: at most 1024 elements, each present and at most 4096 characters long.
    /// ToArray runs the lazy Select at once, so a bad element is found during the checking pass.
    /// </summary>
    public void Handle(ICommandContext context, ApplyStringArrayAttributeCommand command) =>
        Apply(command, static value => MetaLimits.CheckedArray(value).Select(MetaLimits.CheckedText).ToArray());
}

public sealed class ApplyBoolAttributeCommandHandler(Player player)
    : ApplyAttributeCommandHandler<bool>(player), ICommandHandler<ApplyBoolAttributeCommand>
{
    public void Handle(ICommandContext context, ApplyBoolAttributeCommand command) => Apply(command, static value => value);
}

public sealed class ApplyLongAttributeCommandHandler(Player player)
    : ApplyAttributeCommandHandler<long>(player), ICommandHandler<ApplyLongAttributeCommand>
{
    public void Handle(ICommandContext context, ApplyLongAttributeCommand command) => Apply(command, static value => value);
}

/// <summary>The name trimmed, of 1 to 16 characters and without control characters.</summary>
public sealed class ChangeNameCommandHandler(Player player) : ICommandHandler<ChangeNameCommand>
{
    public const int MaxLength = 16;

    public void Handle(ICommandContext context, ChangeNameCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        // Trimming comes before the checks, so a name of spaces alone counts as empty, and 16
        // letters with a space at each end still fit.
        var name = command.Name?.Trim() ?? string.Empty;
        if (name.Length == 0)
            throw new InvalidRequestException("A name must not be empty.");
        if (name.Length > MaxLength)
            throw new InvalidRequestException("A name is at most " + MaxLength + " characters; this one has " + name.Length + ".");
        // Trim only touches the ends, so a tab or line break inside the name is caught here.
        if (name.Any(char.IsControl))
            throw new InvalidRequestException("A name must not hold control characters.");
        // Get takes one function for a snapshot and one for a changeable profile; the name is
        // changed through the second, and a snapshot here is an error of the program, not of the
        // request.
        player.Profile.RawProfile.Get(static _ => throw new InvalidOperationException("A command's profile is never a snapshot."), static profile => profile)
            .ChangeName(name);
    }
}

/// <summary>The next step of the tutorial; its last step stays.</summary>
public sealed class GoToNextOnboardingStepCommandHandler(Player player) : ICommandHandler<GoToNextOnboardingStepCommand>
{
    public void Handle(ICommandContext context, GoToNextOnboardingStepCommand command)
    {
        var step = player.Profile.OnboardingStep;
        // Needs the step being left, so it runs before the profile moves on. Leaving step 1 marks
        // battle 1 as pending and the profile goes to 2, the pair that Resume looks for; other
        // steps mark nothing.
        OnboardingBattles.Leaving(player, step);
        player.Profile.SetOnboardingStep(step >= OnboardingSteps.Last ? step : step + 1);
    }
}

public sealed class SetOnboardingStepCommandHandler(Player player) : ICommandHandler<SetOnboardingStepCommand>
{
    public void Handle(ICommandContext context, SetOnboardingStepCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        if (command.StepId < 0 || command.StepId > OnboardingSteps.Last)
            throw new InvalidRequestException("An onboarding step is from 0 to " + OnboardingSteps.Last + "; " + command.StepId + " is none.");
        // Clears the pending battle, or the next actualization could undo the choice: with battle
        // 1 pending, a chosen step 2 would be set back to 1. It follows the range check, so a
        // refused record changes nothing.
        OnboardingBattles.Chosen(player);
        player.Profile.SetOnboardingStep(command.StepId);
    }
}

/// <summary>The step by its name in the tutorial; an unknown name is refused.</summary>
public sealed class CheatSetOnboardingStepHandler(Player player) : ICommandHandler<CheatSetOnboardingStep>
{
    public void Handle(ICommandContext context, CheatSetOnboardingStep command)
    {
        ArgumentNullException.ThrowIfNull(command);
        // The null test must come first because a dictionary lookup throws on a null key. Names
        // match by exact case: "FirstBattle" gives 1, "firstbattle" is refused.
        if (command.Step is null || !OnboardingSteps.TryGet(command.Step, out var step))
            throw new InvalidRequestException("There is no onboarding step named '" + command.Step + "'.");
        OnboardingBattles.Chosen(player);
        player.Profile.SetOnboardingStep(step);
    }
}
