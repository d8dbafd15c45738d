namespace Outgrow.Game;
