namespace Tovra.Gm.Tests.Support;

/// <summary>An iOS prompt that answers what it is told.</summary>
public sealed class ScriptedPrompt(IDFAAuthorizationStatus answer) : ITrackingAuthorizationPrompt
{
    public int Requests;

    public IDFAAuthorizationStatus Status { get; private set; } = IDFAAuthorizationStatus.NotDetermined;

    public void Request(Action<IDFAAuthorizationStatus> onAnswer)
    {
        Requests++;
        Status = answer;
        onAnswer(answer);
    }
}
