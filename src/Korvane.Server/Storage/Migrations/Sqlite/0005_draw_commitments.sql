-- A draw's result is fixed when it opens, sealed by a commitment: the SHA-256 of the draw, the result and a
-- random nonce (64 hex digits). The commitment is published at once, the nonce only with the result. Draws made
-- before this have neither.
ALTER TABLE draws ADD COLUMN nonce TEXT;
ALTER TABLE draws ADD COLUMN commitment TEXT;
