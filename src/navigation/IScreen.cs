namespace Velomi.Navigation;

/// <summary>A screen's appear and disappear steps; each calls its callback when done, at once or after an animation.</summary>
public interface IScreen
{
    void OnAppear(Action? onComplete);

    void OnDisappear(Action? onComplete);
}
