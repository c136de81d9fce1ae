using Navigation.Tests.Support;

// Two screen classes that share a short name, for the pool's keying by short name.
namespace Navigation.Tests.First
{
    public sealed class Twin : ProbeQueueScreen;
}

namespace Navigation.Tests.Second
{
    public sealed class Twin : ProbeQueueScreen;
}
