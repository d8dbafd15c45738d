namespace Outgrow.Content;
