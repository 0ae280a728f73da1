-- Release notes of the newest content, shown under the version badge.
return {
  "A new ribbon under the version badge",
  "The badge turned green",
}
