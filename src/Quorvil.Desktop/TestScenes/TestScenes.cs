using Quorvil.Desktop.Boot;

namespace Quorvil.Desktop.TestScenes;

internal sealed class BasicScene : IGameBoot { public void Boot(HostContext context) { } }
internal sealed class TextScene : IGameBoot { public void Boot(HostContext context) { } }
internal sealed class HouseScene : IGameBoot { public void Boot(HostContext context) { } }
internal sealed class AudioScene : IGameBoot { public void Boot(HostContext context) { } }
