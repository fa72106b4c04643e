-- Players sign with a private key only they hold; the server keeps the public key (SubjectPublicKeyInfo).
-- The shared secrets go: a player registered before this has no public key and must register again.
ALTER TABLE players ADD COLUMN public_key bytea;
ALTER TABLE players DROP COLUMN signing_key;
