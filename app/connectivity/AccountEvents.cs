using Platform;

namespace Connectivity;

/// <summary>
/// What the account commands tell the screens above them: the home screen switches its panels when a
/// login or a registration succeeds. One per engine.
/// </summary>
public sealed class AccountEvents
{
    /// <summary>A login succeeded and its profile is filled.</summary>
    public event Action? LoggedIn;

    /// <summary>A registration was accepted by the back end.</summary>
    public event Action? Registered;

    public static AccountEvents Of(Engine engine) => engine.State<AccountEvents>();

    internal void RaiseLoggedIn() => LoggedIn?.Invoke();

    internal void RaiseRegistered() => Registered?.Invoke();
}
