namespace Paintrail.Content;
