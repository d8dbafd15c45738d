namespace Outgrow.Engine;
