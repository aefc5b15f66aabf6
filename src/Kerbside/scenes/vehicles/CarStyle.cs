namespace Kerbside.Scenes.Vehicles;

/// <summary>Body styles of the ordinary cars.</summary>
public enum CarStyle { Saloon, Hatchback, Van, Pickup }
