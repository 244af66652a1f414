using Countersteer.Engine;

namespace Countersteer.Game.AI;

/// <summary>A signal head at a road end: the node it shows and its three lamp objects.</summary>
public sealed partial class TrafficLight : Behaviour
{
    public TNode? currentNode;
    public GameObject? redLight;
    public GameObject? yellowLight;
    public GameObject? greenLight;
}
