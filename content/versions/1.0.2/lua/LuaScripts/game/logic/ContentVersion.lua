-- What this content version shows on screen; the hot update replaces this file with each published version.
return {
  version = "1.0.2",
  label = "Content 1.0.2: two hot updates applied",
  badge = "textures/version/badge.png",
  template = "prefab/version/VersionBadge.template.json",
  notes = require("game.news.WhatsNew"),
}
