/*
 * Registers the touch events provider and the input service, both created eagerly and available by
 * class or interface.
 */
using Platform.Di;
using Services.Input;
using Services.Input.EventsProviders.Generic;

namespace App.Installers;

public sealed class InputServiceInstaller(DiContainer container) : Installer(container)
{
    public override void InstallBindings()
    {
        Container.Single<TouchInputEventsProvider>().AsOwnTypeAndInterfaces().Eager();
        Container.Single<InputService>().AsOwnTypeAndInterfaces().Eager();
    }
}
