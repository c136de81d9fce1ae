using App;
using Platform;
using Platform.Di;
using UI;
using UI.Modals.NextLevelModal;
using Velomi.Navigation.Queue;

namespace App.Level;

/// <summary>
/// Closes a level: when the model has been destroyed it shows the next-level modal; when the player closes the
/// modal it fades to black into the level that comes next.
/// </summary>
public sealed class Level : IInitializable, ITickable
{
    private readonly QueueNavigator _modalsNavigator;
    private readonly SignalBus _signalBus;
    private readonly Transition _levelTransition;
    private readonly IGameService _gameService;

    public Level(SignalBus signalBus, [Id(NavigatorsId.Modals)] QueueNavigator modalsNavigator, Transition levelTransition,
        IGameService gameService)
    {
        _signalBus = signalBus;
        _modalsNavigator = modalsNavigator;
        _levelTransition = levelTransition;
        _gameService = gameService;
        _signalBus.Subscribe<DestructionFinishedSignal>(HandleDestuctionFinishedSignal);
    }

    private void HandleDestuctionFinishedSignal(DestructionFinishedSignal signal)
    {
        var modal = _modalsNavigator.Enqueue<NextLevelModal>();
        modal.Initialize(this);
    }

    public void LoadNextLevel()
    {
        var index = _gameService.GetNextLevelIndex();
        Transition.LoadLevel(index, 1.0f, Color32.Black);
    }

    public void Initialize() { }

    public void Tick() { }
}
