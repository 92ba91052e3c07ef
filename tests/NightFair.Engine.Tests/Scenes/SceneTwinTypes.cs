using NightFair.Engine;

// Two components with one class name, which scene files must then write in full.
namespace NightFair.Engine.Tests.Scenes.North
{
    public class Twin : Behaviour { }
}

namespace NightFair.Engine.Tests.Scenes.South
{
    public class Twin : Behaviour { }
}
