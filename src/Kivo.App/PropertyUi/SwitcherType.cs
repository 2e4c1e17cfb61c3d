namespace Kivo.App.PropertyUi;

/// <summary>What the floor switcher shows each floor's rooms in.</summary>
public enum SwitcherType
{
    Carousel = 0,
    Grid = 1,
}
