using RopeRescue.Engine.Core;

namespace RopeRescue.Game.Bots;

/// <summary>Marks a waypoint object of a climbing route or a point at the wall's foot.</summary>
public sealed class Waypoint : Behaviour;
