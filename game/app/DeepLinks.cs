namespace Zorvan.Game;

/// <summary>What the app core calls on the deep-link manager.</summary>
public interface IDeepLinkingManager
{
    void AddListener();
    void RemoveListener();
    void SetReadyState();
}

/// <summary>Hooks of the deep-link manager of the current game; absent means nothing to do.</summary>
public static class DeepLinks
{
    public static void AddListener() => Manager?.AddListener();
    public static void RemoveListener() => Manager?.RemoveListener();
    public static void SetReadyState() => Manager?.SetReadyState();

    public static IDeepLinkingManager? Manager => Zorvan.Engine.GameEngine.TryCurrent is { } e ? SceneFlow.For(e).DeepLinks : null;
}
