// Navigation's move directions and modes are the UI runtime's own: these names mean them in every
// file of the game, also next to the input layer's namespace.
global using EMoveDirection = Vesk.Engine.UI.EMoveDirection;
global using ENavigationMode = Vesk.Engine.UI.ENavigationMode;
