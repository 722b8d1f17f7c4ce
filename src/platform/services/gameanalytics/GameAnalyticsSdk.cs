namespace Platform.Services;

/// <summary>A design-event analytics provider.</summary>
public interface IGameAnalyticsSdk
{
    void Initialize();
    void NewDesignEvent(string eventId);
}
