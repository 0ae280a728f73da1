-- What this content version shows on screen; the hot update replaces this file with each published version.
return {
  version = "1.0.1",
  label = "Content 1.0.1: hot update applied",
  badge = "textures/version/badge.png",
  ribbon = "textures/ribbon/ribbon.png",
  template = "prefab/version/VersionBadge.template.json",
  notes = require("game.news.WhatsNew"),
}
