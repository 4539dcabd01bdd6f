// Namespaces nearly every file of the game reads.
global using Megastomp.Engine;
global using Megastomp.Engine.UI;
global using Megastomp.Engine.Physics;
global using Megastomp.Engine.Animation;
global using Megastomp.Engine.Controllers;
global using Megastomp.Engine.Effects;
global using Megastomp.Engine.Navigation;
global using Megastomp.Game.Content;
