namespace Platform;

/// <summary>Work that completes on its own (a transfer, a scene load) and is only polled.</summary>
public interface IBackgroundWork
{
    bool IsDone { get; }
}
