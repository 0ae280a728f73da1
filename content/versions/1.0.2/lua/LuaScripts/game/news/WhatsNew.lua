-- Release notes of the newest content, shown under the version badge.
return {
  "The badge got a golden pattern and a wider frame",
  "The ribbon of 1.0.1 is gone",
}
