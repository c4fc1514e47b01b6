namespace Pellimar;

/// <summary>Special goal kinds of a level.</summary>
public enum SpecialGoal { Plate = 0, Cage = 1, Fireworks = 2, Snow = 3 }
