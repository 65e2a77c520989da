namespace Brickshot.Engine;

/// <summary>Work a contact puts off until every contact of its physics step has been delivered,
/// such as showing the last of several hits a node took in one step.</summary>
public interface IStepEnd
{
    /// <summary>Called once, after the last contact of the step that asked for it.</summary>
    void StepEnded();
}
