using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform.Injection;

namespace Quorvil.Installers
{
    /// <summary>The project-wide bindings: the catalogue, the house templates and the one shared player record.</summary>
    public sealed class ProjectInstaller : IInstaller
    {
        public InventoryConfig InventoryConfig = null!;
        public HouseTemplatesConfig HouseTemplatesConfig = null!;

        public void InstallBindings(DiContainer container)
        {
            container.BindInstance(InventoryConfig ?? throw new InvalidOperationException($"{nameof(ProjectInstaller)}.{nameof(InventoryConfig)} is not set"));
            container.BindInstance(HouseTemplatesConfig ?? throw new InvalidOperationException($"{nameof(ProjectInstaller)}.{nameof(HouseTemplatesConfig)} is not set"));
            // An empty record that the game manager fills from the save file.
            container.Bind<PlayerData>().AsSingle().NonLazy();
        }
    }

    /// <summary>
    /// The gameplay scene's bindings. The scene builder sets the fields to the objects it made; each set
    /// field is bound as one shared instance of its own type, the factories and constructed services
    /// that the scene's systems add are bound through <see cref="Extra"/>.
    /// </summary>
    public sealed class GameInstaller : IInstaller
    {
        /// <summary>Scene objects and configuration assets bound by their own type.</summary>
        public readonly List<object> Instances = new();

        /// <summary>Further bindings of the scene's systems (factories, constructed services).</summary>
        public readonly List<Action<DiContainer>> Extra = new();

        public void InstallBindings(DiContainer container)
        {
            foreach (var instance in Instances) container.BindInstance(instance.GetType(), instance);
            foreach (var bind in Extra) bind(container);
        }
    }

    /// <summary>The menu's own installer; it binds nothing.</summary>
    public sealed class MenuInstaller : IInstaller
    {
        public void InstallBindings(DiContainer container) { }
    }
}
